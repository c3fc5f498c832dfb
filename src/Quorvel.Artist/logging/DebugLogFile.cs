using Microsoft.Extensions.Logging;

namespace Quorvel;

/// <summary>
/// The debug log file: every line exactly as the app wrote it, one per line, without a time stamp or a
/// level, so that a reader takes each line as written. Lines of the error channel go to the same file
/// unchanged (and, with the console on, to standard error; the others to standard output). The file is
/// rotated at <see cref="MaxBytes"/>, keeping a few old files.
/// </summary>
public sealed class DebugLogFile : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly bool _console;
    private StreamWriter? _writer;

    public DebugLogFile(string directory, bool console, long maxBytes = 1024 * 1024, int keep = 3)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, "debug.log");
        _console = console;
        MaxBytes = maxBytes;
        Keep = keep;
    }

    /// <summary>Size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept besides the current one.</summary>
    public int Keep { get; }

    /// <summary>Full path of the current log file.</summary>
    public string FilePath => _path;

    public ILogger CreateLogger(string categoryName) => new LineLogger(this);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>Writes one line of the log; <paramref name="error"/> for the error channel.</summary>
    public void Line(string message, bool error)
    {
        Append(message);
        if (_console)
        {
            (error ? Console.Error : Console.Out).WriteLine(message);
        }
    }

    private void Append(string message)
    {
        lock (_gate)
        {
            try
            {
                _writer ??= OpenWriter();
                _writer.WriteLine(message);
                _writer.Flush();
                if (_writer.BaseStream.Length >= MaxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    Rotate();
                }
            }
            catch (IOException)
            {
                _writer?.Dispose();
                _writer = null;
            }
            catch (UnauthorizedAccessException)
            {
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private StreamWriter OpenWriter()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false));
    }

    private void Rotate()
    {
        for (var i = Keep; i >= 1; i--)
        {
            var from = i == 1 ? _path : RotatedPath(i - 1);
            var to = RotatedPath(i);
            if (File.Exists(from))
            {
                File.Move(from, to, overwrite: true);
            }
        }
    }

    private string RotatedPath(int index) => Path.Combine(Path.GetDirectoryName(_path)!, $"debug.{index}.log");

    /// <summary>A logger of the file: the message as formatted, errors on the error channel.</summary>
    private sealed class LineLogger(DebugLogFile file) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            file.Line(formatter(state, exception), logLevel >= LogLevel.Error);
        }
    }
}
