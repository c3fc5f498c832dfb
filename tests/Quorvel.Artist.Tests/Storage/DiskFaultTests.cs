/*
 * Runs the app, or just its log, on folders that refuse writes, and checks what is sent, what is
 * kept and what the user is told. Each test calls Sandbox() first, which creates the root folder
 * and skips the test when no sandbox can be had. A folder then has two paths: the host path, where
 * the test prepares and inspects files, and the one the sandbox returns, which is handed to the
 * app. Several tests lift the fault halfway, with Writable or Free, to see the held work finished
 * exactly once.
 */
using Quorvel.Bench;
using Quorvel.Server;
using Quorvel.Tests.Screens;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.Storage;

/// <summary>
/// The app on a data folder that says no: a read-only folder (a remounted card) and a full disk, made
/// for real in a mount namespace of their own. Skipped, with the reason, where no namespace can be made.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DiskFaultTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    /// <summary>
    /// Only a path at this point; Sandbox() creates the folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-disk-" + Guid.NewGuid().ToString("N"));
    private DiskSandbox? _sandbox;

    public void Dispose()
    {
        // The sandbox is built on folders under the root, so it has to go before they are deleted.
        _sandbox?.Dispose();
        fixture.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private DiskSandbox Sandbox()
    {
        Directory.CreateDirectory(_root);
        _sandbox = DiskSandbox.TryCreate(out var whyNot);
        // Skip.If throws when there is no sandbox, so the line after it can rely on a value. The
        // tests need the skippable attributes for that to count as a skip.
        Skip.If(_sandbox is null, "No read-only or full disk can be made here: " + whyNot);
        return _sandbox!;
    }

    [SkippableFact]
    public void AFreshReadOnlyDataFolderStillOpensTheLoginScreenAndTheLogSaysOnceThatItCannotBeWritten()
    {
        var sandbox = Sandbox();
        var data = sandbox.ReadOnly(Path.Combine(_root, "data"));

        // The limit of sixty seconds lets a start that blocks on the folder be reported as Hung
        // instead of stalling the run.
        var start = AppStart.Run(data, fixture.BaseUrl, log: null, TimeSpan.FromSeconds(60));

        Assert.False(start.Hung);
        Assert.Null(start.Failure);
        Assert.True(start.ReachedLogin);
        // Looks through the host path, where a write that got past the read-only view would show.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_root, "data")));
    }

    /// <summary>
    /// "read-only" is compared by its text in the test below; any other value takes the full disk
    /// branch.
    /// </summary>
    public static TheoryData<string> Faults => new() { "read-only", "full" };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void TheLogKeepsItsLinesWhileItsFolderCannotBeWrittenSaysSoOnceAndWritesThemWhenItCan(string fault)
    {
        var sandbox = Sandbox();
        var host = Path.Combine(_root, "logs");
        string logs;
        if (fault == "read-only")
        {
            logs = sandbox.ReadOnly(host);
        }
        else
        {
            // A disk of 262,144 bytes, filled at once, so the log has no room from its first line.
            logs = sandbox.SmallDisk(host, 256 * 1024);
            DiskSandbox.Fill(logs, 0);
        }

        // Takes the place of standard error so that the notices can be counted.
        var error = new StringWriter();
        using (var sink = new DebugLogFile(logs, console: false, standardError: error))
        {
            for (var i = 0; i < 50; i++)
            {
                sink.Line("line " + i, error: false);
            }

            Assert.True(sink.IsFailing);
            // Fifty failed lines, one notice: the sink reports the change to failing, not each
            // line it could not write.
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("the debug log cannot be written", StringComparison.Ordinal));

            if (fault == "read-only")
            {
                sandbox.Writable(host);
            }
            else
            {
                DiskSandbox.Free(logs);
            }

            // The file is tried again at most once a second.
            Thread.Sleep(1100);
            // This line sets off the new try, and the fifty lines held in memory must go out ahead
            // of it.
            sink.Line("line 50", error: false);
            Assert.False(sink.IsFailing);
        }

        var written = File.ReadAllLines(Path.Combine(logs, "debug.log"));
        // Range(0, 51) gives 0 to 50, so the comparison catches a lost line, a repeated one and
        // one out of order.
        Assert.Equal(Enumerable.Range(0, 51).Select(i => "line " + i), written);
        // Recovery adds no second notice.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(logs, "debug.log")));
    }

    /// <summary>
    /// The main screen with automatic resending on, signed in as artist "77", on the data folder
    /// <paramref name="dataDir"/>, after its first read of the cache.
    /// </summary>
    private ScreenHarness MainScreen(string dataDir, bool autoResubmit)
    {
        var h = ScreenHarness.Create(fixture, s =>
        {
            s.DataDir = dataDir;
            s.AutoResubmit = autoResubmit;
            s.WebRequestTimeout = 120;
            s.CacheSubmissionTimeout = 120;
        });
        // Moves the app's own time on by each frame's length, so waits measured in minutes pass as
        // fast as the frames can be run.
        h.App.Loop.AddHook(FrameStage.Input, () => h.App.Time.Advance(TimeSpan.FromSeconds(h.App.Loop.DeltaTime)));
        h.App.Session.SelectedEvent = new EventData { Id = "412", Name = "Fair" };
        h.Client.Session.PreviousScreen = AppScreen.Login;
        h.Client.UserId = "77";
        h.Ui.LoadScreen("Main");
        h.Ui.RunFor(1.3);
        h.Client.LoginStatus = LoginStatus.LoggedIn;
        var display = h.Ui.CurrentScreen!.FindComponent<CacheDisplay>()!;
        // Both conditions are needed: before the first read begins the display is not refreshing
        // either.
        h.Until(() => !display.IsRefreshing && display.HasRefreshed, "the cache list to be read");
        return h;
    }

    [SkippableFact]
    public void AReadOnlyDataFolderHoldingACachedOrderWithAutomaticResendingSendsNothingSaysSoOnceAndSendsItOnceWhenItCanBeWritten()
    {
        var sandbox = Sandbox();
        var host = Path.Combine(_root, "data");
        // "2024" and thirteen random digits make seventeen, the length of the app's own order
        // names. The tag built from it picks out this run's submission among the server's records.
        var name = "2024" + Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tag = "Ro" + name;
        var video = Path.Combine(_root, "drawing.mov");
        Directory.CreateDirectory(Path.Combine(host, "CachedSketches"));
        File.WriteAllBytes(video, new byte[2000]);
        var order = Path.Combine(host, "CachedSketches", name + ".txt");
        // Has to be written through the host path before the folder becomes read-only.
        File.WriteAllText(order, OrderFileFormat.OrderFileText(name, "412", 1, "77", "ro@example.com", Convert.ToBase64String(ImageCodecs.EncodePng(FaultMatrix.Sketch())), video, tag));
        var inside = sandbox.ReadOnly(host);

        using var h = MainScreen(inside, autoResubmit: true);
        var sender = h.Ui.CurrentScreen!.FindComponent<AutoResubmitter>()!;
        var notices = new List<string>();
        void Minutes(int minutes)
        {
            for (var second = 0; second < minutes * 60; second++)
            {
                h.Ui.RunFor(1);
                // Records a text only when it differs from the last one recorded, so a notice that
                // stays up, or goes and returns unchanged, counts once.
                if (h.Ui.CurrentScreen!.FindComponent<ResendNotice>()!.Text is { } text && (notices.Count == 0 || notices[^1] != text))
                {
                    notices.Add(text);
                }
            }
        }

        Minutes(10);

        // An order whose file cannot be removed must not be sent, because it would still be there
        // for the next try to send again.
        Assert.DoesNotContain(fixture.Server.Records.Submissions, s => s.EventTag == tag);
        Assert.True(File.Exists(order), "the device no longer keeps the order");
        Assert.True(sender.ChainsStarted >= 2, "the automatic chain never tried again");
        // Two to six chains in 600 simulated seconds: fewer would mean it gave up, more that the
        // pauses between tries do not hold.
        Assert.True(sender.ChainsStarted <= 6, sender.ChainsStarted + " chains in ten minutes: the chain does not back off");
        Assert.Equal([StorageHealth.CannotWriteText], notices);
        Assert.True(h.App.Services.Storage.CannotWrite);

        // The card takes writes again: the next try sends the order, once, and it leaves the device.
        sandbox.Writable(host);
        for (var i = 0; i < 600 && File.Exists(order); i++)
        {
            h.Ui.RunFor(1);
        }

        // The file can vanish before the upload has wound up, so the count waits for that.
        h.Until(() => !h.Client.Uploads.IsSubmittingSketch, "the upload to end");
        Assert.Single(fixture.Server.Records.Submissions, s => s.EventTag == tag);
        // An empty folder also rules out a leftover temporary file.
        Assert.Empty(Directory.GetFiles(Path.Combine(host, "CachedSketches")));
    }

    [SkippableFact]
    public void AManualResubmissionOnAReadOnlyFolderSendsNothingAndSaysWhy()
    {
        var sandbox = Sandbox();
        var host = Path.Combine(_root, "data");
        var name = "2024" + Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tag = "Rm" + name;
        Directory.CreateDirectory(Path.Combine(host, "CachedSketches"));
        File.WriteAllText(Path.Combine(host, "CachedSketches", name + ".txt"), OrderFileFormat.OrderFileText(name, "412", 1, "77", "rm@example.com", Convert.ToBase64String(ImageCodecs.EncodePng(FaultMatrix.Sketch())), "/nowhere.mov", tag));
        var inside = sandbox.ReadOnly(host);

        // With automatic resending off, the button presses below are the only cause of a
        // resubmission.
        using var h = MainScreen(inside, autoResubmit: false);
        var chain = h.Ui.CurrentScreen!.FindComponent<ResubmissionChain>()!;
        for (var press = 0; press < 5; press++)
        {
            chain.ResubmitCachedOrders(true);
            h.Until(() => !h.Client.Uploads.IsSubmittingSketch && h.Dialogs.Top is not null, "the resubmission to end");
            Assert.Equal(StorageHealth.CannotWriteText, h.Dialogs.Top!.Text);
            // The box has to be closed each round, or the next wait would be met by the old one.
            h.Dialogs.Top.Press("OK");
        }

        Assert.DoesNotContain(fixture.Server.Records.Submissions, s => s.EventTag == tag);
        Assert.Single(Directory.GetFiles(Path.Combine(host, "CachedSketches")));
    }

    [SkippableFact]
    public void ARefusedOrderOnAFullDiskIsKeptInMemoryTheBoxAndTheLeaveQuestionSaySoAndItIsWrittenWhenSpaceReturns()
    {
        var sandbox = Sandbox();
        var inside = sandbox.SmallDisk(Path.Combine(_root, "data"), 4 * 1024 * 1024);
        using var s = new OrderFlowScene(fixture, configure: c => c.DataDir = inside, videoLength: 2000);
        // The server refuses the submission, which forces the app to store the order on a disk
        // that has no room.
        s.Server.Faults.Set("submit", Fault.Status(500));
        var customer = "full." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        s.PickSketch();
        s.PickVideo();
        s.EnterEmail(customer);
        // Filled only now, so the app starts and the order is put together with space available.
        DiskSandbox.Fill(inside, 0);

        s.Ui.Click("SubmitButton");
        s.UntilSubmitted();

        var box = s.Dialogs.Single("Error Submitting Sketch");
        Assert.Equal(StorageHealth.KeptInMemoryText, box.Text);
        box.Press("OK");
        // The key is the path the order should be written to and the value is its text; both are
        // used again once there is room.
        var kept = Assert.Single(s.H.App.Cache.UnsavedOrders);
        Assert.Contains(customer, kept.Value, StringComparison.Ordinal);
        Assert.False(File.Exists(kept.Key));

        s.Ui.Click("LogoutButton");
        s.Ui.RunFrames(2);
        var question = s.Dialogs.Single(LeaveWarning.Title);
        Assert.Contains("1 order is waiting to be sent", question.Text, StringComparison.Ordinal);
        Assert.Contains("1 of them is not on this device's storage yet (it cannot be written): leaving now loses it.", question.Text, StringComparison.Ordinal);
        // Staying keeps the session alive, and with it the only copy of the order.
        question.Press(LeaveWarning.StayButton);

        // Room again: the writer's next round puts the order on the device.
        DiskSandbox.Free(inside);
        // Half a second more than the writer's interval, so at least one round falls inside the
        // wait.
        s.Ui.RunFor(UnsavedOrderWriter.RetrySeconds + 0.5);
        // Assert.True is used for its message: a failure shows the last fifteen log lines.
        Assert.True(s.H.App.Cache.UnsavedOrders.Count == 0, string.Join("\n", s.H.App.Log.Lines.TakeLast(15)));
        Assert.Contains(customer, File.ReadAllText(kept.Key), StringComparison.Ordinal);
        Assert.False(s.H.App.Services.Storage.CannotWrite);
    }
}
