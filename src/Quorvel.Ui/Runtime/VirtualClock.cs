using System.Diagnostics;

namespace Quorvel.Ui.Runtime;

/// <summary>Drives a main loop with fixed frame durations, so that timing is exact and fast in tests.</summary>
public sealed class VirtualClock(MainLoop loop)
{
    public MainLoop Loop { get; } = loop;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = 1f / 64)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Tick(dt);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, float dt = 1f / 64)
    {
        var end = Loop.Time + seconds - 1e-9;
        while (Loop.Time < end)
        {
            Loop.Tick(dt);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving background work (HTTP, file reads) a
    /// moment of real time between frames. Returns false when <paramref name="maxFrames"/> pass first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float dt = 1f / 64, int maxFrames = 4000, int realSleepMs = 1)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (realSleepMs > 0)
            {
                Thread.Sleep(realSleepMs);
            }

            Loop.Tick(dt);
        }

        return condition();
    }
}
