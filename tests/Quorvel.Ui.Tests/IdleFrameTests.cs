/*
 * Checks, through a headless host, the two answers a window loop needs before it may sleep:
 * TakeChanged tells whether the picture changed since it was last asked, and NextWakeTime gives
 * the loop time at which the next frame is due. The tests start from a screen that has settled,
 * start one source of activity such as input, a routine, a tween or a blinking caret, and read
 * both answers. Order matters, because TakeChanged clears its flag on reading. The last test
 * covers the clock that measures frames after a sleep.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui.Tests;

/// <summary>What lets the window sleep: whether a frame changed the picture and when the next frame is due.</summary>
public sealed class IdleFrameTests
{
    private sealed class Owner;

    /// <summary>
    /// Two frames let the loaded screen settle, and the final take clears the flag that loading
    /// left set. Without it, the first TakeChanged in a test would report the loading instead of
    /// the test's own action.
    /// </summary>
    private static HeadlessUi Idle()
    {
        var host = new HeadlessUi();
        host.Screens.Register("S", _ => { });
        host.LoadScreen("S");
        host.RunFrames(2);
        host.Ui.Demand.TakeChanged();
        return host;
    }

    [Fact]
    public void AScreenWithNothingGoingOnNeedsNoFrameUntilInputArrives()
    {
        var host = Idle();
        host.RunFrames(1);
        Assert.False(host.Ui.Demand.TakeChanged());
        Assert.Equal(double.PositiveInfinity, host.Ui.Demand.NextWakeTime());

        // A pointer move makes a frame due at the current loop time and marks the picture as
        // changed at once, before another frame has run.
        host.Ui.PointerMove(new Vector2(10, 10));
        Assert.Equal(host.Loop.Time, host.Ui.Demand.NextWakeTime());
        Assert.True(host.Ui.Demand.TakeChanged());
    }

    /// <summary>
    /// The number is the delay from the current loop time to the expected wake. A condition has no
    /// known end, so it is due at the next poll, and a null yield is due immediately.
    /// </summary>
    public static TheoryData<string, double> Waits => new()
    {
        { "seconds", 2.5 },
        { "condition", FrameDemand.ConditionPollSeconds },
        { "next frame", 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void AWaitingFrameTaskWakesTheLoopWhenItsWaitCanEnd(string wait, double after)
    {
        var host = Idle();
        var done = false;
        IEnumerator Routine()
        {
            yield return wait switch
            {
                "seconds" => new WaitForSeconds(2.5),
                "condition" => new WaitUntil(() => done),
                _ => null,
            };
            done = true;
        }

        // No frame runs between the start and the check, so starting the routine must already
        // carry it to its first yield and register the wait.
        host.Loop.Tasks.Start(new Owner(), Routine());
        Assert.Equal(host.Loop.Time + after, host.Ui.Demand.NextWakeTime(), 9);
    }

    [Fact]
    public void ATimedWaitEndsOnTimeWhenTheLoopSleptUntilItAndItsStepRedraws()
    {
        var host = Idle();
        var stepped = -1.0;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(3);
            stepped = host.Loop.Time;
        }

        host.Loop.Tasks.Start(new Owner(), Routine());
        // Clears whatever starting the routine marked, so that the change seen after the tick can
        // come only from that tick.
        host.Ui.Demand.TakeChanged();
        var wake = host.Ui.Demand.NextWakeTime();

        // One long frame, as the window runs after sleeping until the wake time.
        host.Loop.Tick((float)(wake - host.Loop.Time));
        // The tick length was cast to float, so the times are compared to five decimals instead of
        // exactly.
        Assert.Equal(wake, stepped, 5);
        Assert.True(host.Ui.Demand.TakeChanged());
        Assert.Equal(double.PositiveInfinity, host.Ui.Demand.NextWakeTime());
    }

    [Fact]
    public void ARoutineThatLooksEveryFrameDrawsOnlyWhatItChangesAndSlowsDownOnceNothingMoves()
    {
        var host = Idle();
        var label = host.CurrentScreen!.Root.Add(new Label("Counter", "", 30));
        var moving = true;
        IEnumerator Watch()
        {
            for (var n = 0; ; n++)
            {
                if (moving)
                {
                    label.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }

                yield return null;
            }
        }

        host.Loop.Tasks.Start(new Owner(), Watch());
        // This frame and the take after it absorb the first label change, so the next frame is
        // judged on its own new number.
        host.RunFrames(1);
        host.Ui.Demand.TakeChanged();
        host.RunFrames(1);
        Assert.True(host.Ui.Demand.TakeChanged());
        Assert.Equal(host.Loop.Time, host.Ui.Demand.NextWakeTime());

        // The routine still resumes every frame but no longer touches the label. One frame is
        // discarded, and the one after it must report no change.
        moving = false;
        host.RunFrames(1);
        host.Ui.Demand.TakeChanged();
        host.RunFrames(1);
        Assert.False(host.Ui.Demand.TakeChanged());
        // Once nothing has changed for the settle time, a routine that yields null is no longer
        // due at once but one settled frame interval later.
        host.RunFor(FrameDemand.SettleSeconds);
        host.Ui.Demand.TakeChanged();
        Assert.Equal(host.Loop.Time + FrameDemand.SettledFrameSeconds, host.Ui.Demand.NextWakeTime(), 9);
    }

    [Fact]
    public void ARunningTweenKeepsFramesComingAndAPausedOneDoesNot()
    {
        var host = Idle();
        var box = host.CurrentScreen!.Root.Add(new ImageElement("Box"));
        var tween = host.Tweens.Alpha(box, 0, 1);
        Assert.Equal(host.Loop.Time, host.Ui.Demand.NextWakeTime());

        // The pause itself may still cost a frame, so one is run and its flag cleared before the
        // checks. A paused tween then leaves no wake time behind.
        tween.Pause();
        host.RunFrames(1);
        host.Ui.Demand.TakeChanged();
        Assert.False(host.Ui.Demand.TakeChanged());
        Assert.Equal(double.PositiveInfinity, host.Ui.Demand.NextWakeTime());
    }

    [Fact]
    public void AFocusedFieldBlinksForTenSecondsThenShowsItsCaretSteadilyAndSleeps()
    {
        var host = Idle();
        var field = host.CurrentScreen!.Root.Add(new InputField("Field", "", 30));
        field.Rect.Place(0.5f, 0.5f, 0, 0, 400, 90);
        host.Ui.Focus(field);
        host.RunFrames(1);
        host.Ui.Demand.TakeChanged();
        var moved = field.CaretMovedAt;

        // Counted from the last caret move, the caret is shown until 0.6 s, hidden until 1.0 s and
        // then shown again. The wake time is therefore the next switch, not the next frame.
        Assert.Equal(moved + 0.6, host.Ui.Demand.NextWakeTime(), 6);
        Assert.True(field.CaretShownAt(moved + 0.5));
        Assert.False(field.CaretShownAt(moved + 0.7));
        Assert.Equal(moved + 1.0, field.NextCaretChange(moved + 0.7), 6);

        host.RunFor(0.7);
        Assert.True(host.Ui.Demand.TakeChanged());

        // Together with the 0.7 s already run, this passes the end of the blinking period. The
        // caret then stays shown and asks for no further wake.
        host.RunFor(InputField.CaretBlinkSeconds);
        host.Ui.Demand.TakeChanged();
        Assert.True(field.CaretShownAt(host.Loop.Time));
        Assert.Equal(double.PositiveInfinity, host.Ui.Demand.NextWakeTime());
        host.RunFrames(1);
        Assert.False(host.Ui.Demand.TakeChanged());
    }

    [Fact]
    public void TheClockCountsTheTimeTheHostSleptAndCapsOnlyASlowFrame()
    {
        var clock = new RealClock { MaxFrameSeconds = 0.25f };
        clock.NextFrameSeconds();
        Thread.Sleep(30);
        // Told that it slept up to 0.02 s of the 0.03, the clock counts those and at most 0.25 beyond.
        var dt = clock.NextFrameSeconds(0.02);
        // The lower bound is the 30 ms sleep less a little timer tolerance. The upper one is the
        // 0.02 s of declared sleep plus the 0.25 s cap on the rest.
        Assert.InRange(dt, 0.029, 0.27);
        Assert.Equal(0.25f, new RealClock { MaxFrameSeconds = 0.25f }.NextFrameSeconds(0), 0.25f);
    }
}
