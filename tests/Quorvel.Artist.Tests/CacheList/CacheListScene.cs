using Quorvel.Server;
using Quorvel.Tests.Screens;
using Quorvel.Tests.Support;
using Quorvel.Tests.Submit;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.CacheList;

/// <summary>
/// The main screen on the headless host as the login screen hands it over, with artist "77" signed in
/// against the class's local company server, a small drawing video in the data folder, and helpers to
/// cache orders, open the cache list and run frames until the list or an upload is done.
/// </summary>
internal sealed class CacheListScene : IDisposable
{
    public const string ArtistId = "77";

    private CacheListScene(ServerFixture fixture, Action<AppSettings>? configure, float? canvasHeight)
    {
        H = ScreenHarness.Create(
            fixture,
            s =>
            {
                s.WebRequestTimeout = 120;
                s.CacheSubmissionTimeout = 120;
                configure?.Invoke(s);
            },
            canvasHeight);
        // The app's clock goes with the frames, so that attempts one after another get names of their own.
        H.App.Loop.AddHook(FrameStage.Input, () => H.App.Time.Advance(TimeSpan.FromSeconds(H.App.Loop.DeltaTime)));
        VideoPath = Path.Combine(H.App.DataDir, "videos", "drawing.mov");
        Directory.CreateDirectory(Path.GetDirectoryName(VideoPath)!);
        File.WriteAllBytes(VideoPath, Enumerable.Range(0, 2000).Select(i => (byte)i).ToArray());
    }

    public ScreenHarness H { get; }

    public HeadlessUi Ui => H.Ui;

    public CompanyServer Server => H.Server;

    public NetworkManager Client => H.Client;

    public string VideoPath { get; }

    public Screen Screen => Ui.CurrentScreen!;

    public CacheDisplay Display => Screen.FindComponent<CacheDisplay>()!;

    public SubmissionManager Submission => Screen.FindComponent<SubmissionManager>()!;

    public ResubmissionChain Chain => Screen.FindComponent<ResubmissionChain>()!;

    public IReadOnlyList<CachedSketch> Rows => Display.Rows;

    public string Folder => Path.Combine(H.App.DataDir, "CachedSketches");

    /// <summary>Whether the submitting panel is shown.</summary>
    public bool PanelShown => Submission.Display.Panel?.Element.ActiveInHierarchy == true;

    /// <summary>Whether the loading indicator turns.</summary>
    public bool IconTurning => Ui.Tweens.Running.Any(t => t.Kind == "rotate-z" && ReferenceEquals(t.Target, Submission.Display.Icon) && !t.IsPaused);

    /// <summary>Every value <see cref="ResubmissionChain.OnCacheSketchUpdate"/> was raised with.</summary>
    public List<bool> Updates { get; } = [];

    /// <summary>
    /// Caches <paramref name="orders"/> (cache name, email) on the device, opens the main screen and waits
    /// for its first read of the cache.
    /// </summary>
    public static CacheListScene Open(ServerFixture fixture, Action<AppSettings>? configure = null, params (string Name, string Email)[] orders) =>
        Open(fixture, null, configure, orders);

    /// <summary>The scene on a canvas <paramref name="canvasHeight"/> units high (960: a landscape window), or the usual one.</summary>
    public static CacheListScene Open(ServerFixture fixture, float? canvasHeight, Action<AppSettings>? configure = null, params (string Name, string Email)[] orders)
    {
        var scene = new CacheListScene(fixture, configure, canvasHeight);
        foreach (var (name, email) in orders)
        {
            scene.CacheOrder(name, email);
        }

        scene.H.App.Session.SelectedEvent = new EventData { Id = "412", Name = "Fair" };
        scene.Client.Session.PreviousScreen = AppScreen.Login;
        scene.Client.UserId = ArtistId;
        scene.Ui.LoadScreen("Main");
        scene.Chain.OnCacheSketchUpdate += scene.Updates.Add;
        scene.Ui.RunFor(1.3);
        scene.WaitForList();
        return scene;
    }

    /// <summary>Writes an order as a failed submission would.</summary>
    public void CacheOrder(string name, string email = "anna@example.com") =>
        H.App.Orders.CacheOrder(name, "412", 1, ArtistId, email, OrderScene.Sketch(), VideoPath, "T" + name);

    /// <summary>Rebuilds the list and waits until it stands.</summary>
    public void Refresh(bool isManual = false)
    {
        Display.RefreshCacheOrders(isManual);
        WaitForList();
    }

    public void WaitForList() => H.Until(() => !Display.IsRefreshing && Display.HasRefreshed, "the cache list to be read");

    /// <summary>Runs frames until no upload runs and the list stands.</summary>
    public void WaitUntilIdle() =>
        H.Until(() => !Client.Uploads.IsSubmittingSketch && Client.Uploads.CurrentUpload is null && !Display.IsRefreshing && !Ui.Loop.Tasks.HasTasks(Client), "the uploads to end");

    /// <summary>Opens the list with the C key.</summary>
    public void PressC()
    {
        Ui.PressKey(Key.C);
        Ui.RunFrames(2);
    }

    /// <summary>Opens the details of the row standing for <paramref name="name"/> and presses through the dialogs given.</summary>
    public CachedSketch RowOf(string name) => Rows.Single(r => r.CacheName == name);

    public string[] Files() => Directory.Exists(Folder)
        ? Directory.GetFiles(Folder).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    public void Dispose()
    {
        Server.Faults.ClearAll();
        H.Dispose();
    }
}
