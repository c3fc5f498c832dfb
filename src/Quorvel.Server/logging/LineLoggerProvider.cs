namespace Quorvel.Server;

/// <summary>
/// Writes each log entry as one line, "HH:mm:ss message", to a text writer (the standalone server's
/// standard output); warnings and errors carry their level, exceptions follow on their own lines.
/// </summary>
internal sealed class LineLoggerProvider(TextWriter writer, TimeProvider time) : ILoggerProvider
{
    private readonly TextWriter _writer = TextWriter.Synchronized(writer);

    public ILogger CreateLogger(string categoryName) => new LineLogger(_writer, time);

    public void Dispose() => _writer.Flush();
}
