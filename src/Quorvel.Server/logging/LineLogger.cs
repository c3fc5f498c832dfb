/*
 * Writes each entry as local time, an optional level and the message, followed by any exception.
 * Only LogLevel.None is turned away here, so any other threshold has to be applied before Log is
 * called.
 */
using System.Globalization;

namespace Quorvel.Server;

/// <summary>The logger of <see cref="LineLoggerProvider"/>: one line per entry.</summary>
internal sealed class LineLogger(TextWriter writer, TimeProvider time) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        if (!IsEnabled(logLevel))
        {
            return;
        }
        // Information and below get no prefix; Warning gives "WARNING: ".
        var level = logLevel >= LogLevel.Warning ? logLevel.ToString().ToUpperInvariant() + ": " : "";
        var stamp = time.GetLocalNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var line = $"{stamp} {level}{formatter(state, exception)}";
        // The exception joins the same WriteLine call, so a synchronized writer cannot put another
        // entry between them.
        writer.WriteLine(exception is null ? line : line + Environment.NewLine + exception);
    }
}
