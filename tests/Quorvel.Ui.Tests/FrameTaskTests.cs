using System.Collections;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui.Tests;

public sealed class FrameTaskTests
{
    private readonly MainLoop _loop = new();
    private readonly List<string> _trace = [];

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_rest_on_later_frames()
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
    public void A_routine_started_by_an_input_hook_takes_its_second_step_on_the_next_frame()
    {
        IEnumerator Routine()
        {
            _trace.Add($"first {_loop.FrameCount}");
            yield return null;
            _trace.Add($"second {_loop.FrameCount}");
        }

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

        Assert.Equal(["first 1", "second 2"], _trace);
    }

    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(0.1f, 10)]
    [InlineData(1f / 60, 60)]
    public void A_one_second_wait_ends_on_the_frame_the_summed_durations_reach_one_second(float dt, int frames)
    {
        var resumedAt = -1L;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1);
            resumedAt = _loop.FrameCount;
        }

        _loop.Tasks.Start(this, Routine());
        new VirtualClock(_loop).RunFrames(frames + 2, dt);

        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void Nested_routines_run_within_the_step_and_operations_are_awaited()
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

        op.IsDone = true;
        _loop.Tick(0.1f);
        Assert.Equal(["outer", "inner", "inner after op", "outer after inner"], _trace);
    }

    [Fact]
    public void Wait_until_is_tested_every_frame()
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
    public void Stopping_an_owner_stops_only_its_own_routines()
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
        _trace.Clear();
        _loop.Tick(0.1f);

        Assert.Equal(["b"], _trace);
        Assert.False(_loop.Tasks.HasTasks(ownerA));
        Assert.True(_loop.Tasks.HasTasks(ownerB));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_while_the_loop_goes_on()
    {
        using var log = new LogCapture();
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
        new VirtualClock(_loop).RunFrames(3, 0.1f);

        Assert.True(bad.IsDone);
        Assert.Equal(3, _trace.Count);
        Assert.Contains(log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_a_behaviour_stops_its_tasks()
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
