/*
 * Checks routines written as iterators that a main loop runs frame by frame. Starting one runs it
 * at once up to its first yield; later ticks resume it when the yielded wait, operation or nested
 * routine is finished. Tests advance time only by explicit ticks and read the order of steps from
 * a shared trace list. Routines belong to an owner, through which they can be stopped together,
 * and a failure in one goes to the captured log.
 */
using System.Collections;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui.Tests;

public sealed class FrameTaskTests
{
    private readonly LogCapture _log = new();
    private readonly MainLoop _loop;

    /// <summary>
    /// The loop is made here because a field initializer cannot refer to another instance field
    /// such as the log.
    /// </summary>
    public FrameTaskTests()
    {
        _loop = new MainLoop(_log);
    }
    private readonly List<string> _trace = [];

    [Fact]
    public void FirstStepRunsInsideTheStartCallAndTheRestOnLaterFrames()
    {
        IEnumerator Routine()
        {
            _trace.Add("first");
            yield return null;
            _trace.Add("second");
        }

        var task = _loop.Tasks.Start(this, Routine());

        Assert.Equal(["first"], _trace);
        _loop.Tick(0.1f);
        Assert.Equal(["first", "second"], _trace);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void ARoutineStartedByAnInputHookTakesItsSecondStepOnTheNextFrame()
    {
        IEnumerator Routine()
        {
            _trace.Add($"first {_loop.FrameCount}");
            yield return null;
            _trace.Add($"second {_loop.FrameCount}");
        }

        // The hook runs in each frame, so the flag keeps the second tick from starting another
        // routine.
        var started = false;
        _loop.AddHook(FrameStage.Input, () =>
        {
            if (!started)
            {
                started = true;
                _loop.Tasks.Start(this, Routine());
            }
        });
        _loop.Tick(0.1f);
        _loop.Tick(0.1f);

        // The start falls inside frame 1, so the loop must not resume the new routine later in
        // that same frame.
        Assert.Equal(["first 1", "second 2"], _trace);
    }

    /// <summary>
    /// The frame count is one second divided by the duration. Neither 0.1 nor 1/60 is exact in a
    /// float, and the rounding of their sum must not shift the end by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(0.1f, 10)]
    [InlineData(1f / 60, 60)]
    public void AOneSecondWaitEndsOnTheFrameTheSummedDurationsReachOneSecond(float dt, int frames)
    {
        var resumedAt = -1L;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1);
            resumedAt = _loop.FrameCount;
        }

        _loop.Tasks.Start(this, Routine());
        // Two spare frames let a late wake-up show its real frame number instead of the initial
        // -1.
        new VirtualClock(_loop).RunFrames(frames + 2, dt);

        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void NestedRoutinesRunWithinTheStepAndOperationsAreAwaited()
    {
        var op = new TestOperation();
        IEnumerator Inner()
        {
            _trace.Add("inner");
            yield return op;
            _trace.Add("inner after op");
        }

        IEnumerator Outer()
        {
            _trace.Add("outer");
            yield return Inner();
            _trace.Add("outer after inner");
        }

        _loop.Tasks.Start(this, Outer());
        _loop.Tick(0.1f);
        Assert.Equal(["outer", "inner"], _trace);

        // One tick now finishes the inner routine and carries straight on into the outer one, with
        // no extra frame for the return.
        op.IsDone = true;
        _loop.Tick(0.1f);
        Assert.Equal(["outer", "inner", "inner after op", "outer after inner"], _trace);
    }

    [Fact]
    public void WaitUntilIsTestedEveryFrame()
    {
        var open = false;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => open);
            _trace.Add("through");
        }

        _loop.Tasks.Start(this, Routine());
        _loop.Tick(0.1f);
        Assert.Empty(_trace);
        open = true;
        _loop.Tick(0.1f);
        Assert.Equal(["through"], _trace);
    }

    [Fact]
    public void StoppingAnOwnerStopsOnlyItsOwnRoutines()
    {
        var ownerA = new object();
        var ownerB = new object();
        IEnumerator Counter(string name)
        {
            while (true)
            {
                _trace.Add(name);
                yield return null;
            }
        }

        _loop.Tasks.Start(ownerA, Counter("a"));
        _loop.Tasks.Start(ownerB, Counter("b"));
        _loop.Tasks.StopAll(ownerA);
        // Both counters already wrote a line inside their Start calls; clearing leaves only what
        // the next tick adds.
        _trace.Clear();
        _loop.Tick(0.1f);

        Assert.Equal(["b"], _trace);
        Assert.False(_loop.Tasks.HasTasks(ownerA));
        Assert.True(_loop.Tasks.HasTasks(ownerB));
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEndedWhileTheLoopGoesOn()
    {
        var log = _log;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Good()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return null;
                _trace.Add("good");
            }
        }

        var bad = _loop.Tasks.Start(this, Bad());
        _loop.Tasks.Start(this, Good());
        // The good routine yields before each entry, so three entries need three ticks. The bad
        // one throws in the first of them, which puts the failure ahead of the work that must
        // survive it.
        new VirtualClock(_loop).RunFrames(3, 0.1f);

        Assert.True(bad.IsDone);
        Assert.Equal(3, _trace.Count);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyingABehaviourStopsItsTasks()
    {
        var behaviour = new Probe(_loop);
        IEnumerator Forever()
        {
            while (true)
            {
                _trace.Add("tick");
                yield return null;
            }
        }

        behaviour.StartTask(Forever());
        behaviour.Destroy();
        // Drops the entry written by the first step, which ran before the behaviour was destroyed.
        _trace.Clear();
        _loop.Tick(0.1f);

        Assert.Empty(_trace);
        Assert.True(behaviour.IsDestroyed);
    }

    private sealed class Probe(MainLoop loop) : Behaviour(loop);

    private sealed class TestOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
