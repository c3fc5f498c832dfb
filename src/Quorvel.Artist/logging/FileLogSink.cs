using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Writes the debug log to a file (rotated at <see cref="MaxBytes"/>, keeping a few old files) and, when
/// asked, to standard output. Errors go to the same file with an "ERROR " prefix and to standard error.
/// </summary>
public sealed class FileLogSink : IDebugLogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly bool _console;
    private readonly TimeProvider _time;
    private StreamWriter? _writer;

    public FileLogSink(string directory, bool console, long maxBytes = 1024 * 1024, int keep = 3, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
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

    public void Line(string message)
    {
        Append(message);
        if (_console)
        {
            Console.Out.WriteLine(message);
        }
    }

    public void Error(string message)
    {
        Append("ERROR " + message);
        if (_console)
        {
            Console.Error.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Append(string message)
    {
        lock (_gate)
        {
            try
            {
                _writer ??= OpenWriter();
                _writer.Write(_time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture));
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
}
