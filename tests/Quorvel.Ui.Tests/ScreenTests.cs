/*
 * Tests the life of screens and of the behaviours, tasks, tweens and components living on them,
 * using a headless host stepped frame by frame. Ticker is the probe: it writes its lifecycle calls
 * to a shared trace and counts the steps of its endless task. The tests register screen builders,
 * load screens, run an exact number of frames and compare trace and counts, so adding or moving a
 * frame changes the expected numbers.
 */
using System.Collections;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel.Ui.Tests;

public sealed class ScreenTests
{
    private readonly HeadlessUi _host = new();
    private readonly List<string> _trace = [];

    private sealed class Ticker(MainLoop loop, List<string> trace, string name) : Behaviour(loop), IStartable, IActivationAware
    {
        public int Ticks { get; private set; }

        public void Start()
        {
            trace.Add(name + " start");
            // The task runs on until the behaviour is destroyed, so a tick count that stands still
            // shows that its tasks were dropped.
            StartTask(Run());
        }

        public void OnActivated() => trace.Add(name + " on");

        public void OnDeactivated() => trace.Add(name + " off");

        protected override void OnDestroyed() => trace.Add(name + " destroyed");

        private IEnumerator Run()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void LoadingAScreenAtTheEndOfTheFrameDisposesTheOldOnesElementsTweensAndTasksAndStartsTheNewOneNextFrame()
    {
        Ticker? old = null;
        Tween? fade = null;
        var screenTaskSteps = 0;
        var fadeCompleted = false;
        _host.Screens.Register("Login", s =>
        {
            // Owning the ticker ties it to the screen, so the swap to the next screen destroys it.
            old = s.Own(new Ticker(_host.Loop, _trace, "login"));
            var overlay = s.Root.Add(new ImageElement("FadeOverlay"));
            fade = s.Tweens.Alpha(overlay, 0, 1).OnComplete(() => fadeCompleted = true);
            s.StartTask(Count());
        });
        _host.Screens.Register("Main", s =>
        {
            s.Own(new Ticker(_host.Loop, _trace, "main"));
            s.Root.Add(new Label("Title", "Main"));
        });
        IEnumerator Count()
        {
            while (true)
            {
                screenTaskSteps++;
                yield return null;
            }
        }

        Assert.True(_host.LoadScreen("Login"));
        // Outside a frame the load takes effect at once. Activation comes with it, but Start waits
        // for the first frame.
        Assert.Equal(["login on"], _trace);
        _host.RunFrames(3);
        Assert.Equal(3, old!.Ticks);
        Assert.Equal(["login on", "login start"], _trace);

        // Asked for inside a frame: the swap waits for the frame's end.
        _host.Loop.Tasks.Start(this, LoadMainNextFrame());
        _host.RunFrames(1);
        Assert.Equal("Main", _host.CurrentScreenName);
        // The old screen is switched off and destroyed before the new one goes live, and the new
        // ticker has not started yet.
        Assert.Equal(["login on", "login start", "login off", "login destroyed", "main on"], _trace);
        _host.RunFrames(1);
        Assert.Equal("main start", _trace[^1]);
        _host.RunFrames(100);

        Assert.True(old.IsDestroyed);
        Assert.False(_host.Loop.Tasks.HasTasks(old));
        // The ticker started in the first of its four frames. The screen's own task took its first
        // step while the screen was being built, so it reaches 5. The hundred extra frames would
        // expose a task that had outlived its screen.
        Assert.Equal(4, old.Ticks);
        Assert.Equal(5, screenTaskSteps);
        Assert.True(fade!.WasCancelled);
        Assert.False(fadeCompleted);
        Assert.False(_host.Exists("FadeOverlay"));
        Assert.Equal("Main", _host.Text("Title"));
    }

    private IEnumerator LoadMainNextFrame()
    {
        yield return null;
        _host.LoadScreen("Main");
        // Still inside the frame, so the request is pending and the old screen remains current.
        Assert.Equal("Login", _host.CurrentScreenName);
        yield break;
    }

    [Fact]
    public void ControllersOutsideScreensKeepRunningAndAnUnknownOrFailingScreenNeverThrows()
    {
        // No screen owns this ticker, so the loads below must leave it running.
        var survivor = new Ticker(_host.Loop, _trace, "client");
        survivor.Start();
        _host.Screens.Register("A", _ => { });
        _host.Screens.Register("Broken", s =>
        {
            s.Root.Add(new Label("Half", "built"));
            throw new InvalidOperationException("layout bug");
        });

        _host.LoadScreen("A");
        // An unknown name gives false and keeps the current screen. A builder that throws still
        // counts as loaded, and what it had added before the exception stays in place.
        Assert.False(_host.LoadScreen("Nowhere"));
        Assert.Equal("A", _host.CurrentScreenName);
        Assert.True(_host.LoadScreen("Broken"));
        _host.RunFrames(5);

        Assert.Equal("Broken", _host.CurrentScreenName);
        Assert.Equal("built", _host.Text("Half"));
        // Starting by hand takes the first step at once, and the five frames add one each.
        Assert.Equal(6, survivor.Ticks);
    }

    [Fact]
    public void AComponentIsToldWhenItsElementStopsAndStartsBeingLiveAndStartsOnlyOnceLive()
    {
        _host.Screens.Register("Main", _ => { });
        _host.LoadScreen("Main");
        var panel = _host.CurrentScreen!.Root.Add(new Element("CachePanel") { Active = false });
        var list = new Ticker(_host.Loop, _trace, "list");
        panel.AddComponent(list);

        // Frames pass while the panel is inactive, and the component must get neither its
        // activation nor its start.
        _host.RunFrames(2);
        Assert.Empty(_trace);
        panel.SetActive(true);
        _host.RunFrames(1);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Same(list, _host.CurrentScreen.FindComponent<Ticker>());
        // Removing the panel switches its component off as well, which gives the last trace entry.
        // The quick off and on before it brings no second start.
        _host.CurrentScreen.Root.Remove(panel);

        Assert.Equal(["list on", "list start", "list off", "list on", "list off"], _trace);
    }

    [Fact]
    public void AnAnimatorPlaysTheAnimationItsTriggerNames()
    {
        _host.Screens.Register("Main", _ => { });
        _host.LoadScreen("Main");
        var panel = _host.CurrentScreen!.Root.Add(new ImageElement("CustomerPanel"));
        panel.Rect.Y = -1600;
        // Trigger points to an animation by name, while On ties a trigger directly to its own
        // tween. Both take a function, so the tween is made when it is played and not while the
        // animator is being set up.
        var anim = new Animator(panel)
            .Animation("PanelUp", () => _host.Tweens.MoveY(panel.Rect, 0, 0.25f))
            .Trigger("SlideUp", "PanelUp")
            .On("ExitBtn", () => _host.Tweens.MoveY(panel.Rect, -1600, 0.25f));

        anim.SetTrigger("SlideUp");
        // Runs for exactly the tween's length, so the end position must be reached without any
        // tolerance.
        _host.RunFor(0.25);
        Assert.Equal(0, panel.Rect.Y);
        anim.SetTrigger("NoSuchTrigger");
        // A trigger nobody registered leaves the current animation alone, yet it is still listed
        // among the fired ones.
        Assert.Equal("PanelUp", anim.CurrentAnimation);
        anim.SetTrigger("ExitBtn");
        _host.RunFor(0.25);

        Assert.Equal(-1600, panel.Rect.Y);
        Assert.Equal(["SlideUp", "NoSuchTrigger", "ExitBtn"], anim.FiredTriggers);
        // Creating the animator with the panel is enough to attach it as a component.
        Assert.Same(anim, panel.GetComponent<Animator>());
    }
}
