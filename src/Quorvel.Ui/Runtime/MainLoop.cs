using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorvel.Ui.Runtime;

/// <summary>
/// The single loop that drives the app. A host calls <see cref="Tick"/> once per frame with the
/// frame's duration; everything that touches app state happens inside that call.
/// </summary>
public sealed class MainLoop
{
    private readonly List<Action>[] _hooks = [[], [], []];

    /// <summary>A loop whose engine and app write their lines through <paramref name="logs"/> (none: nothing is written).</summary>
    public MainLoop(ILoggerFactory? logs = null)
    {
        Logs = logs ?? NullLoggerFactory.Instance;
        Log = Logs.CreateLogger("Quorvel.Ui");
        Tasks = new FrameTaskScheduler(this);
    }

    /// <summary>Where everything on this loop writes its log lines; the host chooses it.</summary>
    public ILoggerFactory Logs { get; }

    /// <summary>The engine's own log.</summary>
    public ILogger Log { get; }

    /// <summary>The frame tasks (routines) that run on this loop.</summary>
    public FrameTaskScheduler Tasks { get; }

    /// <summary>Duration of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames ticked so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Sum of all frame durations so far, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// How long the last whole frame took to run (input, tasks, tweens and drawing), in seconds: the time
    /// the loop was busy, not the time between frames. Zero before the first frame has ended.
    /// </summary>
    public double LastTickSeconds { get; private set; }

    /// <summary>How long the drawing (the last stage) of the last whole frame took, in seconds: part of <see cref="LastTickSeconds"/>.</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Adds a hook that runs every frame at the given stage, in the order added.</summary>
    public void AddHook(FrameStage stage, Action hook) => _hooks[(int)stage].Add(hook);

    /// <summary>Removes a hook added with <see cref="AddHook"/>.</summary>
    public void RemoveHook(FrameStage stage, Action hook) => _hooks[(int)stage].Remove(hook);

    /// <summary>Runs one frame: input hooks, due frame tasks, tween hooks, draw hooks.</summary>
    public void Tick(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0)
        {
            deltaSeconds = 0;
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;

        RunHooks(FrameStage.Input);
        Tasks.RunFrame();
        RunHooks(FrameStage.Tweens);
        var drawing = System.Diagnostics.Stopwatch.GetTimestamp();
        RunHooks(FrameStage.Draw);
        LastDrawSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(drawing).TotalSeconds;
        LastTickSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private void RunHooks(FrameStage stage)
    {
        var hooks = _hooks[(int)stage];
        // Copy so that a hook may add or remove hooks while the stage runs.
        foreach (var hook in hooks.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Error($"Frame hook failed: {ex}");
            }
        }
    }
}
