/*
 * Tests tweens of colour, alpha, rotation and position on a headless UI, where time advances only
 * through `RunFrames` and `RunFor`. Each test creates tweens through `_host.Tweens`, steps the
 * loop by a chosen frame length, then reads the element's value or the frame number stored by
 * `OnComplete`. Most frame lengths are binary fractions such as 1/8 or 1/64, so their sums are
 * exact and a tween's last frame is predictable. The constructor must load a screen first, because
 * the tests add their elements to its root.
 */
using System.Collections;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the frame count starts afresh and tests can
    /// expect absolute frame numbers.
    /// </summary>
    private readonly HeadlessUi _host = new();

    public TweenTests()
    {
        _host.Screens.Register("Test", _ => { });
        _host.LoadScreen("Test");
    }

    private ImageElement AddImage(string name) => _host.CurrentScreen!.Root.Add(new ImageElement(name));

    [Fact]
    public void AQuarterSecondTintAndAOneSecondFadeReachTheirTargetsOnTheRightFrame()
    {
        var label = _host.CurrentScreen!.Root.Add(new Label("Status"));
        var image = AddImage("Overlay");
        // -1 means not completed yet, as no frame has that number.
        var tintDone = -1L;
        var fadeDone = -1L;
        _host.Tweens.Color(label, UiColor.Green, 0.25f).OnComplete(() => tintDone = _host.Loop.FrameCount);
        _host.Tweens.Alpha(image, 0, 1).OnComplete(() => fadeDone = _host.Loop.FrameCount);

        // One frame of 0.125 s is half of the 0.25 s tint, so the colour must be halfway; the
        // second frame completes it.
        _host.RunFrames(1, 0.125f);
        Assert.True(label.Color.Near(new UiColor(0.5f, 1, 0.5f)), label.Color.ToString());
        _host.RunFrames(1, 0.125f);
        Assert.Equal(UiColor.Green, label.Color);
        Assert.Equal(2, tintDone);

        // Seven frames have now passed: 7 * 0.125 = 0.875 s, leaving alpha at 0.125. The eighth
        // reaches 1 s and completes the fade.
        _host.RunFrames(5, 0.125f);
        Assert.Equal(0.125f, image.Alpha, 5);
        Assert.Equal(-1, fadeDone);
        _host.RunFrames(1, 0.125f);
        Assert.Equal(0f, image.Alpha);
        Assert.Equal(8, fadeDone);
    }

    [Fact]
    public void ATweenMadeInsideAFrameCountsFromTheNextFrameLikeAWait()
    {
        var image = AddImage("Overlay");
        long waitEnded = -1, fadeEnded = -1;
        IEnumerator Routine()
        {
            yield return null;
            // Created during frame 1, the fade takes its 1 s from frames 2 to 5 at 0.25 s each.
            // Counting the creating frame too would end it at frame 4, before the wait.
            _host.Tweens.Alpha(image, 0, 1).OnComplete(() => fadeEnded = _host.Loop.FrameCount);
            yield return new Quorvel.Ui.Runtime.WaitForSeconds(1);
            waitEnded = _host.Loop.FrameCount;
        }

        _host.Loop.Tasks.Start(this, Routine());
        _host.RunFrames(10, 0.25f);

        Assert.Equal(5, fadeEnded);
        Assert.Equal(waitEnded, fadeEnded);
    }

    [Fact]
    public void TheEndlessRotationPausesAndResumesWhereItStoppedWhileAFadeOnTheSameElementRunsOn()
    {
        var icon = AddImage("LoadingIcon");
        var spin = _host.Tweens.RotateZ(icon.Rect, -360, 1).SetLoops();
        _host.Tweens.Alpha(icon, 0, 2);

        _host.RunFor(0.25, 0.125f);
        Assert.Equal(-90f, icon.Rect.Rotation, 3);

        // Pausing goes by target: the rotation belongs to `icon.Rect` and the fade to `icon`, so
        // just one tween is paused.
        Assert.Equal(1, _host.Tweens.Pause(icon.Rect));
        _host.RunFor(1, 0.125f);
        Assert.Equal(-90f, icon.Rect.Rotation, 3);
        Assert.True(spin.IsPaused);
        // The fade kept running for 0.25 + 1 = 1.25 s of its 2 s, so alpha is 1 - 0.625 = 0.375.
        Assert.Equal(0.375f, icon.Alpha, 3);

        _host.Tweens.Resume(icon.Rect);
        _host.RunFor(0.5, 0.125f);
        Assert.Equal(-270f, icon.Rect.Rotation, 3);
        // The spin has now run 0.25 + 0.5 + 0.375 = 1.125 s, or -405 degrees, which reads as -45
        // after the loop restarts.
        _host.RunFor(0.375, 0.125f);
        Assert.Equal(-45f, icon.Rect.Rotation, 3);
        Assert.False(spin.IsDone);
        Assert.Equal(0f, icon.Alpha);
    }

    [Fact]
    public void AnEndlessRotationWithAFrameRateMovesInEvenStepsAndAsksForAFrameOnlyAtEachStep()
    {
        var icon = AddImage("LoadingIcon");
        var spin = _host.Tweens.RotateZ(icon.Rect, -360, 1).SetLoops().SetFrameRate(20);
        _host.RunFrames(1, 0.01f);
        // Clears the change already noted, so the later check sees only what the next frames
        // cause.
        _host.Ui.Demand.TakeChanged();

        // Frames of 1/100 s: the angle moves by 18 degrees every 1/20 s, and stays between the steps.
        _host.RunFor(0.03, 0.01f);
        Assert.Equal(0f, icon.Rect.Rotation, 3);
        Assert.False(_host.Tweens.IsAnimating);
        Assert.False(_host.Ui.Demand.TakeChanged());
        // About 0.04 s have elapsed, so the loop should be woken in roughly 0.01 s, when the 0.05
        // s step is due.
        Assert.Equal(0.05 - spin.Elapsed, _host.Ui.Demand.NextWakeTime() - _host.Loop.Time, 3);

        // A host asks after every frame: one of these frames shows the step.
        var drawn = 0;
        // Elapsed time goes from about 0.04 to 0.07 s, crossing 0.05 but not 0.10, so exactly one
        // frame reports a change.
        for (var i = 0; i < 3; i++)
        {
            _host.RunFrames(1, 0.01f);
            drawn += _host.Ui.Demand.TakeChanged() ? 1 : 0;
        }

        Assert.Equal(-18f, icon.Rect.Rotation, 3);
        Assert.Equal(1, drawn);
        // Elapsed time is now about 1.02 s, past the twentieth step: 20 * -18 = -360. The
        // remainder by 360 lets a full turn count as equal to 0.
        _host.RunFor(0.95, 0.01f);
        Assert.Equal(-18f * 20 % 360, icon.Rect.Rotation % 360, 3);

        // Paused, it asks for nothing; without a rate it moves on every frame again.
        spin.Pause();
        _host.RunFrames(1, 0.01f);
        _host.Ui.Demand.TakeChanged();
        Assert.Equal(double.PositiveInfinity, _host.Ui.Demand.NextWakeTime());
        spin.SetFrameRate(0).Resume();
        Assert.True(_host.Tweens.IsAnimating);
    }

    [Fact]
    public void HorizontalMovesLandExactlyWithoutSnappingAndADestroyedTargetEndsItsTweenSilently()
    {
        var signIn = AddImage("SignIn");
        var select = AddImage("EventSelect");
        select.Rect.X = 800;
        var completed = 0;
        _host.Tweens.MoveX(signIn.Rect, -800, 0.25f).OnComplete(() => completed++);
        var doomed = _host.Tweens.MoveX(select.Rect, 0, 0.25f).OnComplete(() => completed += 10);

        // The move lasts 0.25 * 64 = 16 frames, so one frame covers -800 / 16 = -50.
        _host.RunFrames(1, 1f / 64);
        Assert.Equal(-50f, signIn.Rect.X, 4);
        // Destroyed midway, the element must cancel its tween without calling `OnComplete`. That
        // callback adds 10, so a total of 1 proves only the other move completed.
        select.Destroy();
        _host.RunFrames(20, 1f / 64);

        Assert.Equal(-800f, signIn.Rect.X);
        Assert.True(doomed.WasCancelled);
        Assert.Equal(1, completed);
    }
}
