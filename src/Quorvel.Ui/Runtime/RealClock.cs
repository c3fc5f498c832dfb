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
    public float NextFrameSeconds() => NextFrameSeconds(0);

    /// <summary>
    /// Seconds since the previous call. <paramref name="sleptSeconds"/> of them the host chose to wait
    /// for input (it sleeps while nothing changes); they always count, so the loop's time stays the real
    /// time and timed waits end when they should. Only the rest is capped at <see cref="MaxFrameSeconds"/>.
    /// </summary>
    public float NextFrameSeconds(double sleptSeconds)
    {
        var now = _watch.Elapsed;
        var delta = (now - _last).TotalSeconds;
        _last = now;
        var slept = Math.Clamp(sleptSeconds, 0, delta);
        return (float)(slept + Math.Min(delta - slept, MaxFrameSeconds));
    }
}
