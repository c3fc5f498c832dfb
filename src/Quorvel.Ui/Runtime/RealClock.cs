using System.Diagnostics;

namespace Quorvel.Ui.Runtime;

/// <summary>Drives a main loop with the real time that passes between frames.</summary>
public sealed class RealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private TimeSpan _last;

    /// <summary>Longest frame duration reported; a stall (debugger, suspend) is not one giant step.</summary>
    public float MaxFrameSeconds { get; init; } = 0.25f;

    /// <summary>Seconds since the previous call, capped at <see cref="MaxFrameSeconds"/>.</summary>
    public float NextFrameSeconds()
    {
        var now = _watch.Elapsed;
        var delta = (float)(now - _last).TotalSeconds;
        _last = now;
        return Math.Min(delta, MaxFrameSeconds);
    }
}
