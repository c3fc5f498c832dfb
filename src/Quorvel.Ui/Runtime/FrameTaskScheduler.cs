using System.Collections;

namespace Quorvel.Ui.Runtime;

/// <summary>Starts, runs and stops the frame tasks of one main loop.</summary>
public sealed class FrameTaskScheduler
{
    private readonly MainLoop _loop;
    private readonly List<FrameTask> _tasks = [];

    internal FrameTaskScheduler(MainLoop loop)
    {
        _loop = loop;
    }

    /// <summary>
    /// Steps taken by all routines so far, except those after a wait for the next frame; a host that
    /// sleeps redraws when it grows.
    /// </summary>
    public long StepsTaken { get; private set; }

    /// <summary>Steps taken after a wait for the next frame: routines that look at something every frame, which may change nothing.</summary>
    public long EveryFrameSteps { get; private set; }

    /// <summary>Number of routines still running.</summary>
    public int Count => _tasks.Count(t => !t.IsDone);

    /// <summary>
    /// Starts a routine owned by <paramref name="owner"/>. Its first step runs at once, inside this call;
    /// later steps run on the frames at which its waits end.
    /// </summary>
    public FrameTask Start(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine);
        _tasks.Add(task);
        StepsTaken++;
        task.Step(_loop);
        return task;
    }

    /// <summary>Stops every routine of <paramref name="owner"/> at its current step.</summary>
    public void StopAll(object owner)
    {
        foreach (var task in _tasks.ToArray())
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }

        _tasks.RemoveAll(t => t.IsDone);
    }

    /// <summary>Stops one routine.</summary>
    public void Stop(FrameTask task)
    {
        task.Stop();
        _tasks.Remove(task);
    }

    /// <summary>Whether <paramref name="owner"/> has a routine still running.</summary>
    public bool HasTasks(object owner) => _tasks.Any(t => !t.IsDone && ReferenceEquals(t.Owner, owner));

    /// <summary>
    /// The earliest loop time at which a routine may take its next step: timed waits give their end,
    /// next-frame waits <paramref name="everyFrameSeconds"/> from now; routines waiting for a condition or
    /// an operation make the result no later than <paramref name="pollSeconds"/> from now, since they can
    /// only be tested. Infinity with no routine.
    /// </summary>
    public double NextWakeTime(double pollSeconds, double everyFrameSeconds = 0)
    {
        var wake = double.PositiveInfinity;
        foreach (var task in _tasks)
        {
            if (task.IsDone)
            {
                continue;
            }

            var at = task.WaitsForNextFrame ? _loop.Time + everyFrameSeconds : task.WakeTime(_loop);
            wake = Math.Min(wake, double.IsNaN(at) ? _loop.Time + pollSeconds : at);
        }

        return wake;
    }

    internal void RunFrame()
    {
        // Routines started during this frame (by an input hook, say) took their first step already;
        // they go on next frame.
        var due = _tasks.ToArray();
        foreach (var task in due)
        {
            if (task.IsDone || task.LastSteppedFrame == _loop.FrameCount)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = task.IsReady(_loop);
            }
            catch (Exception ex)
            {
                _loop.Log.Error($"A wait condition of {task.Owner.GetType().Name} failed; its task was ended: {ex}");
                task.Stop();
                continue;
            }

            if (ready)
            {
                if (task.WaitsForNextFrame)
                {
                    EveryFrameSteps++;
                }
                else
                {
                    StepsTaken++;
                }

                task.Step(_loop);
            }
        }

        _tasks.RemoveAll(t => t.IsDone);
    }
}
