using System.Collections;

namespace Quorvel.Ui.Runtime;

/// <summary>One running routine on the main loop. It ends when its routine ends, throws, or is stopped.</summary>
public sealed class FrameTask : IPendingOperation
{
    // The routine and the routines it runs nested, innermost last.
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private double _waitUntilTime;

    internal FrameTask(object owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The object that started the routine; stopping the owner stops the routine.</summary>
    public object Owner { get; }

    /// <summary>True once the routine has ended for any reason.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The frame in which the routine last took a step; it takes at most one step a frame.</summary>
    internal long LastSteppedFrame { get; private set; } = -1;

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    /// <summary>Whether the current wait is over, so the routine may take its next step this frame.</summary>
    internal bool IsReady(MainLoop loop)
    {
        switch (_waitingFor)
        {
            case null:
                return true;
            case WaitForSeconds:
                // A small tolerance keeps sums of frame durations such as 10 x 0.1 from ending a frame late.
                return loop.Time >= _waitUntilTime - 1e-9;
            case WaitUntil until:
                return until.Condition();
            case WaitWhile whileCondition:
                return !whileCondition.Condition();
            case IPendingOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Whether the routine waits for the next frame only (a routine that looks at something every frame).</summary>
    internal bool WaitsForNextFrame => _waitingFor is NextFrame;

    /// <summary>
    /// The loop time at which the current wait may end: now for a next-frame wait, the end of a timed
    /// wait, or NaN for a condition or an operation, which can only be found out by testing it.
    /// </summary>
    internal double WakeTime(MainLoop loop) => _waitingFor switch
    {
        WaitForSeconds => _waitUntilTime,
        WaitUntil or WaitWhile or IPendingOperation => double.NaN,
        _ => loop.Time,
    };

    /// <summary>
    /// Runs the routine until it yields a wait that is not yet over, or ends. Nested routines run at once,
    /// within the same step, like a call.
    /// </summary>
    internal void Step(MainLoop loop)
    {
        LastSteppedFrame = loop.FrameCount;
        _waitingFor = null;
        while (!IsDone && _stack.Count > 0)
        {
            var current = _stack.Peek();
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                loop.Log.Error($"A frame task of {Owner.GetType().Name} failed and was ended: {ex}");
                Finish();
                return;
            }

            if (IsDone)
            {
                // The routine stopped its own owner during the step.
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                (current as IDisposable)?.Dispose();
                continue;
            }

            var yielded = current.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case FrameTask other when ReferenceEquals(other, this):
                    continue;
                case WaitForSeconds wait:
                    _waitingFor = wait;
                    _waitUntilTime = loop.Time + wait.Seconds;
                    if (wait.Seconds <= 0)
                    {
                        // A zero wait still gives up the rest of this frame.
                        _waitUntilTime = loop.Time + 1e-12;
                    }

                    return;
                case null:
                    _waitingFor = NextFrame.Instance;
                    return;
                default:
                    _waitingFor = yielded;
                    if (yielded is IPendingOperation op && op.IsDone)
                    {
                        // Already finished: resume on the next frame, as with any other wait.
                        _waitingFor = NextFrame.Instance;
                    }

                    return;
            }
        }

        if (_stack.Count == 0)
        {
            Finish();
        }
    }

    private void Finish()
    {
        IsDone = true;
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }
    }

    /// <summary>Marker for "resume on the next frame".</summary>
    private sealed class NextFrame
    {
        public static readonly NextFrame Instance = new();
    }
}
