/*
 * Appends entries to a queue received from the provider, which passes the same one to each logger,
 * so all categories share one order of arrival.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorvel.Server.Tests.Support;

/// <summary>The logger of <see cref="RecordingLoggerProvider"/>.</summary>
internal sealed class RecordingLogger(string category, ConcurrentQueue<(string Category, LogLevel Level, string Message)> entries) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    /// <summary>
    /// Formats at once and keeps the text, not the state or exception.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        entries.Enqueue((category, logLevel, formatter(state, exception)));
}
