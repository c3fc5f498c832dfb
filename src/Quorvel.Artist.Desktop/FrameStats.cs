using System.Globalization;

namespace Quorvel.Desktop;

/// <summary>
/// With QUORVEL_FRAME_LOG=FILE, the window writes when it first drew each screen (Unix milliseconds)
/// and, for each second, how many frames it ran and drew. The benchmarks read it; the app never does.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>The environment variable that names the file.</summary>
    public const string Variable = "QUORVEL_FRAME_LOG";

    private readonly string _path;
    private long _second = -1;
    private int _ticks;
    private int _drawn;
    private readonly HashSet<string> _screensDrawn = [];

    private FrameStats(string path)
    {
        _path = path;
    }

    /// <summary>The log asked for in the environment, or null.</summary>
    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new FrameStats(path) : null;

    /// <summary>A frame ran at <paramref name="seconds"/> on the window's clock.</summary>
    public void Ticked(double seconds)
    {
        var second = (long)seconds;
        if (second != _second)
        {
            if (_second >= 0)
            {
                Write(string.Create(CultureInfo.InvariantCulture, $"second {_second} ticks {_ticks} drawn {_drawn}"));
            }

            _second = second;
            _ticks = 0;
            _drawn = 0;
        }

        _ticks++;
    }

    /// <summary>The frame that just ran was drawn, showing <paramref name="screen"/>.</summary>
    public void Drawn(string? screen)
    {
        _drawn++;
        if (_screensDrawn.Add(screen ?? ""))
        {
            Write(string.Create(CultureInfo.InvariantCulture, $"first-frame {screen} unix-ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}"));
        }
    }

    private void Write(string line)
    {
        try
        {
            File.AppendAllText(_path, line + Environment.NewLine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A benchmark's log is not worth stopping the app for.
        }
    }
}
