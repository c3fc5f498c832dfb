using System.Collections;
using Microsoft.Extensions.Logging;

namespace Quorvel.Ui.Runtime;

/// <summary>
/// Base of the app's controllers: an object on the main loop that owns frame tasks. Destroying it
/// stops every task it owns.
/// </summary>
public abstract class Behaviour
{
    protected Behaviour(MainLoop loop)
    {
        Loop = loop;
    }

    /// <summary>The loop this object lives on.</summary>
    public MainLoop Loop { get; }

    /// <summary>This object's log, from the loop's loggers, named after its type.</summary>
    protected ILogger Log => _log ??= Loop.Logs.CreateLogger(GetType());

    private ILogger? _log;

    /// <summary>True once <see cref="Destroy"/> has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Starts a frame task owned by this object; its first step runs inside this call.</summary>
    public FrameTask StartTask(IEnumerator routine) => Loop.Tasks.Start(this, routine);

    /// <summary>Stops every frame task owned by this object.</summary>
    public void StopAllTasks() => Loop.Tasks.StopAll(this);

    /// <summary>Stops this object's tasks and marks it destroyed. Calling it again does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        StopAllTasks();
        OnDestroyed();
    }

    /// <summary>Runs once, when the object is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }
}
