using Microsoft.Extensions.Logging;

namespace Quorvel.Tests.Support;

/// <summary>
/// The test's log sink: a logger provider that keeps every line for assertions, the plain lines and the
/// lines of the error channel apart. <see cref="Factory"/> makes loggers that write into it.
/// </summary>
internal sealed class CapturingLog : ILoggerProvider, ILogger
{
    public CapturingLog()
    {
        Factory = AppLogging.Create(new AppSettings(), this);
    }

    /// <summary>Loggers that write into this sink, for a test's main loop.</summary>
    public ILoggerFactory Factory { get; }

    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public bool Has(string line)
    {
        lock (Lines)
        {
            return Lines.Contains(line);
        }
    }

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    // Downloads log from their own threads.
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = formatter(state, exception);
        var list = logLevel >= LogLevel.Error ? Errors : Lines;
        lock (list)
        {
            list.Add(line);
        }
    }

    public void Dispose()
    {
    }
}
