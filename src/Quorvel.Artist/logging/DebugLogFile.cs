using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Files;

namespace Quorvel;

/// <summary>
/// The debug log file: every line exactly as the app wrote it, one per line, without a time stamp or a
/// level, so that a reader takes each line as written. Lines of the error channel go to the same file
/// unchanged (and, with the console on, to standard error; the others to standard output). The file is
/// rotated at <see cref="MaxBytes"/>, keeping a few old files.
/// The log never stops the app: when its folder cannot be made or written (read-only, full) the lines
/// wait in memory (a bounded number), the file is tried again at most once a second, and standard error
/// hears once that the log cannot be written. The file is owner-only (0600) in an owner-only folder, and
/// only a regular file is written (never through a link, never a FIFO).
/// </summary>
public sealed class DebugLogFile : ILoggerProvider
{
    /// <summary>How many lines wait in memory while the file cannot be written; older ones are dropped.</summary>
    public const int MaxWaitingLines = 2000;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object _gate = new();
    private readonly string _directory;
    private readonly string _path;
    private readonly bool _console;
    private readonly Queue<string> _waiting = new();
    private readonly TextWriter? _standardError;
    private FileStream? _file;
    private long _nextTry;
    private int _dropped;
    private bool _told;

    /// <summary>
    /// A log writing to "debug.log" in <paramref name="directory"/>; <paramref name="standardError"/>
    /// (the process's by default) hears once when the file cannot be written.
    /// </summary>
    public DebugLogFile(string directory, bool console, long maxBytes = 1024 * 1024, int keep = 3, TextWriter? standardError = null)
    {
        _standardError = standardError;
        _directory = directory;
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

    /// <summary>True when the last line could not be written to the file (it waits in memory).</summary>
    public bool IsFailing
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count > 0;
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(this);

    public void Dispose()
    {
        lock (_gate)
        {
            Drop();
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
            var line = message + Environment.NewLine;
            if (_waiting.Count > 0 && Environment.TickCount64 < _nextTry)
            {
                Wait(line);
                return;
            }

            try
            {
                _file ??= OpenFile();
                if (_waiting.Count > 0)
                {
                    WriteWaiting();
                }

                Write(line);
                if (_file.Length >= MaxBytes)
                {
                    Drop();
                    Rotate();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Drop();
                Wait(line);
                _nextTry = Environment.TickCount64 + 1000;
                if (!_told)
                {
                    _told = true;
                    TellOnce(ex.Message);
                }
            }
        }
    }

    private FileStream OpenFile()
    {
        if (!Directory.Exists(_directory))
        {
            // No logger here: the log cannot report on itself.
            OwnerOnly.CreateFolder(null, _directory);
        }

        return AppendOnlyFile.Open(_path, OwnerOnly.FileMode);
    }

    private void WriteWaiting()
    {
        if (_dropped > 0)
        {
            Write(_dropped.ToString(CultureInfo.InvariantCulture) + " lines of the log were lost while it could not be written" + Environment.NewLine);
            _dropped = 0;
        }

        while (_waiting.TryPeek(out var line))
        {
            Write(line);
            _waiting.Dequeue();
        }
    }

    /// <summary>Writes one line straight to the file: nothing is buffered that a failed write could leave behind.</summary>
    private void Write(string line)
    {
        var bytes = Utf8.GetBytes(line);
        _file!.Write(bytes);
    }

    private void Wait(string line)
    {
        if (_waiting.Count >= MaxWaitingLines)
        {
            _waiting.Dequeue();
            _dropped++;
        }

        _waiting.Enqueue(line);
    }

    /// <summary>Closes the file without writing anything more (a failed write may have left the stream unusable).</summary>
    private void Drop()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The file is gone from this log either way.
        }

        _file = null;
    }

    private void TellOnce(string reason)
    {
        try
        {
            (_standardError ?? Console.Error).WriteLine("Quorvel Artist: the debug log cannot be written to " + _path + " (" + reason + "); its lines are kept in memory and written once it can be.");
        }
        catch (IOException)
        {
            // No standard error either: nothing more to do.
        }
    }

    private void Rotate()
    {
        try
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next line goes on in the current file; rotation is tried again when it grows.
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
