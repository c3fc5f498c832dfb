using System.Globalization;
using Quorvel.Server;
using Quorvel.Tests.CacheList;
using Quorvel.Tests.Submit;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Resend;

/// <summary>Automatic resending on the main screen against the local server, on the virtual clock.</summary>
public sealed class AutoResendTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static readonly long RunBase = Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000);
    private static int _serial;

    private static (string, string)[] Orders(int count) =>
        Enumerable.Range(0, count).Select(i => ("2025" + (RunBase + Interlocked.Increment(ref _serial)).ToString(CultureInfo.InvariantCulture), $"c{i}@example.com")).ToArray();

    private static CacheListScene Open(ServerFixture fixture, int orders, bool autoOn = true)
    {
        var scene = CacheListScene.Open(fixture, s => s.AutoResubmit = autoOn, Orders(orders));
        scene.Client.LoginStatus = LoginStatus.LoggedIn;
        return scene;
    }

    private static AutoResubmitter Sender(CacheListScene scene) => scene.Screen.FindComponent<AutoResubmitter>()!;

    /// <summary>Runs up to ten virtual minutes, a second at a time, until <paramref name="done"/> holds.</summary>
    private static void RunUntil(CacheListScene scene, Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            scene.Ui.RunFor(1);
        }

        Assert.True(done());
    }

    private int Events() => fixture.Server.Records.RequestCount("events");

    [Fact]
    public void WhenTheServerAnswersAgainTheWaitingOrdersGoByThemselvesWithNoBoxAndANotice()
    {
        using var scene = Open(fixture, 3);
        fixture.Server.Faults.Set("submit", Fault.Status(500));
        var before = scene.Server.Records.SubmissionCount;
        var dialogs = scene.H.Dialogs.History.Count;

        // The first probe finds the server; the chain starts and its first order is refused.
        scene.Ui.RunFor(AutoResubmitter.FirstProbeSeconds + 1);
        // The probe's answer comes in real time, which the virtual seconds above need not have given it.
        scene.H.Until(() => Sender(scene).ChainsStarted == 1, "the chain to start after the probe's answer");
        scene.WaitUntilIdle();
        Assert.Equal(1, Sender(scene).ChainsStarted);
        Assert.Equal(3, scene.H.App.Cache.CachedOrders.Count);
        Assert.Equal(2 * AutoResubmitter.FirstProbeSeconds, Sender(scene).ProbeDelay);

        // The fault goes; the next probe (after the longer wait) starts the chain again, and it empties the cache.
        fixture.Server.Faults.ClearAll();
        scene.Ui.RunFor((2 * AutoResubmitter.FirstProbeSeconds) + 1);
        RunUntil(scene, () => scene.H.App.Cache.CachedOrders.Count == 0 && !scene.Client.Uploads.IsSubmittingSketch);
        scene.WaitUntilIdle();

        Assert.Equal(3, scene.Server.Records.SubmissionCount - before);
        Assert.Equal(dialogs, scene.H.Dialogs.History.Count);
        Assert.False(scene.PanelShown);
        Assert.EndsWith(" sent", scene.Screen.FindComponent<ResendNotice>()!.Text);
        Assert.Equal(AutoResubmitter.FirstProbeSeconds, Sender(scene).ProbeDelay);
        scene.Ui.RunFor(ResendNotice.ShowSeconds + 0.5);
        Assert.Null(scene.Screen.FindComponent<ResendNotice>()!.Text);
    }

    [Fact]
    public void AProbeThatFindsNoServerDoublesTheWaitUpToFiveMinutes()
    {
        using var scene = Open(fixture, 1);
        fixture.Server.Faults.Set("events", Fault.ResetBeforeAnswer());
        var start = Events();
        foreach (var expected in new[] { 30f, 60, 120, 240, 300, 300 })
        {
            var probes = Sender(scene).ProbesSent;
            scene.Ui.RunFor(expected - 1 - Sender(scene).Waited);
            Assert.Equal(probes, Sender(scene).ProbesSent);
            scene.Ui.RunFor(2);
            scene.H.Until(() => Sender(scene).ProbesSent == probes + 1 && Sender(scene).Waited < 1, "the probe after " + expected + " s");
        }

        Assert.Equal(6, Events() - start);
        Assert.Equal(AutoResubmitter.MaxProbeSeconds, Sender(scene).ProbeDelay);
        Assert.Equal(0, Sender(scene).ChainsStarted);
        Assert.Single(scene.H.App.Cache.CachedOrders);
    }

    [Fact]
    public void NothingGoesByItselfWhileTheSwitchIsOffAndTheSwitchIsRemembered()
    {
        using var scene = Open(fixture, 1, autoOn: false);
        var start = Events();
        scene.Ui.RunFor(400);
        Assert.Equal(0, Sender(scene).ProbesSent);
        Assert.Equal(start, Events());

        scene.PressC();
        Assert.Equal(ResendWiring.SwitchOffText, scene.Ui.Text(ResendWiring.SwitchName));
        scene.Ui.Click(ResendWiring.SwitchName);
        Assert.Equal(ResendWiring.SwitchOnText, scene.Ui.Text(ResendWiring.SwitchName));
        Assert.Equal(1, scene.H.App.Services.Preferences.GetInt(AutoResubmitPreference.Key));
        Assert.True(new JsonPreferences(scene.H.App.Services.Paths.PreferencesFile).GetInt(AutoResubmitPreference.Key) == 1);

        scene.Ui.RunFor(AutoResubmitter.FirstProbeSeconds + 1);
        scene.H.Until(() => scene.H.App.Cache.CachedOrders.Count == 0 && !scene.Client.Uploads.IsSubmittingSketch, "the order to go");
        Assert.Equal(1, Sender(scene).ChainsStarted);
    }

    [Fact]
    public void ItNeverStartsWhileANewOrderIsBeingSubmittedAndGoesRightAfterIt()
    {
        using var scene = Open(fixture, 2);
        var upload = scene.Screen.FindComponent<SketchUploadManager>()!;
        upload.Sketch = OrderScene.Sketch();
        scene.Screen.FindComponent<EmailManager>()!.Email = "new@example.com";
        fixture.Server.Faults.Set("submit", Fault.Delay(60_000).ForNext(1));
        var before = scene.Server.Records.SubmissionCount;

        scene.Submission.DoSubmitSketch();
        Assert.True(scene.Chain.IsSubmittingNewOrder);

        // Probes come due and answers arrive meanwhile; the chain waits for the new order.
        scene.Ui.RunFor(50);
        Assert.Equal(0, Sender(scene).ChainsStarted);
        Assert.Equal(0, Sender(scene).ProbesSent);
        Assert.Equal(2, scene.H.App.Cache.CachedOrders.Count);

        // The new order's 200 is an answer: the waiting orders go as soon as it has ended.
        scene.H.Until(() => Sender(scene).ChainsStarted == 1, "the chain to start after the new order");
        scene.H.Dialogs.Top?.Press("OK");
        RunUntil(scene, () => scene.H.App.Cache.CachedOrders.Count == 0 && !scene.Client.Uploads.IsSubmittingSketch);
        Assert.Equal(3, scene.Server.Records.SubmissionCount - before);
        Assert.EndsWith(" sent", scene.Screen.FindComponent<ResendNotice>()!.Text);
    }

    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(1, 0, "1 order sent")]
    [InlineData(3, 0, "3 orders sent")]
    [InlineData(2, 1, "2 orders sent, 1 still waiting")]
    public void TheNoticeCountsWhatWent(int delivered, int waiting, string? expected) =>
        Assert.Equal(expected, AutoResubmitter.NoticeText(delivered, waiting));
}
