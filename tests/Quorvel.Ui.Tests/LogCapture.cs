using Microsoft.Extensions.Logging;

namespace Quorvel.Ui.Tests;

/// <summary>
/// The test's log sink: loggers that keep what the engine writes, the plain lines and the lines of the
/// error channel apart. A loop made with it (<c>new MainLoop(capture)</c>) writes here.
/// </summary>
internal sealed class LogCapture : ILoggerFactory, ILogger
{
    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var list = logLevel >= LogLevel.Error ? Errors : Lines;
        lock (list)
        {
            list.Add(formatter(state, exception));
        }
    }

    public void Dispose()
    {
    }
}
