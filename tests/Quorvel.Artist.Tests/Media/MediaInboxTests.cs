/*
 * Drives a MediaInbox on a small screen of its own and records which paths it hands over as sketch
 * or video. Files come in two ways: dropped on the window, where they are taken or refused at
 * once, or written into the watched folder, where the inbox offers them in a prompt that the user
 * has to accept. The constructor sets up the folder, the app and the screen in that order, and the
 * tests then advance the loop's time, because scans and offers happen while it runs.
 */
using Quorvel.Tests.Desktop;
using Quorvel.Tests.Support;
using Quorvel.Ui;

namespace Quorvel.Tests.Media;

public sealed class MediaInboxTests : IDisposable
{
    private readonly TestApp _app;
    private readonly string _watched;
    private readonly List<string> _sketches = [];
    private readonly List<string> _videos = [];

    public MediaInboxTests()
    {
        _watched = Directory.CreateTempSubdirectory("quorvel-watch-").FullName;
        _app = TestApp.Create(s => s.WatchDir = _watched, withUi: true);
        // Already there when the screen opens: never offered.
        MediaFixtures.Write(_watched, "old.png", MediaFixtures.Png(), 60);
        // The callback runs when the screen is loaded, so the handlers are attached before any
        // frame runs and no offer can be missed.
        Host.Screens.Register("Inbox", screen =>
        {
            var inbox = screen.Own(new MediaInbox(_app.Services, screen.Ui, screen.Root));
            inbox.SketchPath += _sketches.Add;
            inbox.VideoPath += _videos.Add;
        });
        Host.LoadScreen("Inbox");
        Host.RunFrames(1);
    }

    private HeadlessUi Host => _app.Ui!;

    private MediaInbox Inbox => Host.CurrentScreen!.FindComponent<MediaInbox>()!;

    public void Dispose()
    {
        // The app goes first, so that the inbox no longer watches the folder when it is deleted.
        _app.Dispose();
        Directory.Delete(_watched, recursive: true);
    }

    [Fact]
    public void DroppedFilesAreSortedByContentIntoOneSketchAndOneVideo()
    {
        var folder = Path.Combine(_app.DataDir, "drop");
        // The name says nothing here, so the MP4 header decides. For odd.mov below it is the other
        // way round: its four bytes fit no format and the extension makes it a video.
        var video = MediaFixtures.Write(folder, "take.bin", MediaFixtures.Mp4Header, 0);
        var picture = MediaFixtures.Write(folder, "sketch.jpg", MediaFixtures.Png(), 0);
        var second = MediaFixtures.Write(folder, "another.png", MediaFixtures.Png(), 0);
        var byName = MediaFixtures.Write(folder, "odd.mov", [1, 2, 3, 4], 0);

        Host.DropFiles(video, picture, second);
        // A drop of its own, so that it does not compete with take.bin for the one video.
        Host.DropFiles(byName);

        // Of the two pictures in one drop the first is taken and the other is passed over without
        // a dialog.
        Assert.Equal([picture], _sketches);
        Assert.Equal([video, byName], _videos);
        Assert.Null(Host.Dialogs.Top);
        Assert.Contains("Dropped file taken as the sketch: " + picture, _app.Log.Lines);
    }

    [Fact]
    public void AnythingElseDroppedGetsABoxSayingWhatIsAccepted()
    {
        var folder = Path.Combine(_app.DataDir, "drop");
        // Named like a picture but holding text: it is refused, while the real picture in the same
        // drop is still taken.
        var text = MediaFixtures.Write(folder, "notes.png", "a list"u8.ToArray(), 0);
        var picture = MediaFixtures.Write(folder, "sketch.png", MediaFixtures.Png(), 0);

        Host.DropFiles(text, picture);

        Assert.Equal([picture], _sketches);
        var box = Host.Dialogs.Single(MediaInbox.RefusedTitle);
        Assert.Equal("notes.png is not a picture or a video. " + MediaInbox.AcceptedText, box.Text);
    }

    [Fact]
    public void TheWatchedFolderOffersANewFileOnlyOnceItIsWrittenAndEnterTakesIt()
    {
        WaitForScans(2);
        Assert.Null(Inbox.Offered);
        var png = MediaFixtures.Png(200, 300);
        var path = Path.Combine(_watched, "scan-0042.png");

        // Written in parts, half a second apart: never offered while it grows.
        var written = 0.0;
        for (var part = 1; part <= 4; part++)
        {
            // Each pass rewrites the file with a longer beginning, from a quarter up to the whole
            // picture, so its size changes every time.
            File.WriteAllBytes(path, png[..(png.Length * part / 4)]);
            written = Host.Loop.Time;
            var until = Host.Loop.Time + 0.5;
            // The wait ends on an offer or after half a second, so Offered is asked again to tell
            // the two apart.
            Assert.False(Host.RunUntil(() => Inbox.Offered is not null || Host.Loop.Time >= until) && Inbox.Offered is not null);
        }

        Assert.True(Host.RunUntil(() => Inbox.Offered is not null));
        // Measured from the last write: the file must have rested for at least 1.0 s of loop time,
        // of which the last pass already used about 0.5 s.
        Assert.True(Host.Loop.Time - written >= 1.0);
        Assert.Equal(path, Inbox.Offered);
        Assert.Equal("New sketch: scan-0042.png — USE IT?", Host.Text("WatchPromptText"));
        // The prompt has taken the focus, which is why Enter alone accepts it.
        Assert.Equal("WatchPrompt", Host.Focused?.Name);

        Host.PressKey(Key.Enter);
        Assert.Equal([path], _sketches);
        Assert.False(Host.IsActive("WatchPrompt"));

        // Offered once: the same file unchanged is not offered again.
        WaitForScans(8);
        // Eight scans are 8 x 0.3 = 2.4 s, longer than the rest a new file needs, so a second
        // offer would have shown by now.
        Assert.Null(Inbox.Offered);
    }

    [Fact]
    public void ANewVideoIsOfferedAsTheVideoAndATapTakesIt()
    {
        WaitForScans(1);
        var path = MediaFixtures.Write(_watched, "take-7.mp4", MediaFixtures.Mp4Header, 0);

        Assert.True(Host.RunUntil(() => Inbox.Offered is not null));
        Assert.Equal("New video: take-7.mp4 — USE IT?", Host.Text("WatchPromptText"));
        Assert.True(Host.Click("WatchPrompt"));

        Assert.Equal([path], _videos);
        Assert.Empty(_sketches);
    }

    [Fact]
    public void AnOfferWhileAFullScreenPickerIsOpenStaysUnderItAndLeavesTheKeyboardAlone()
    {
        WaitForScans(1);
        var root = Host.CurrentScreen!.Root;
        var picker = root.Add(new ImageElement("Picker"));
        picker.Rect.Fill();
        picker.AddComponent(new TakesNoKeys());
        var tile = picker.Add(new Button("Tile"));
        // Gives the picker the focus before the file appears, so that a prompt stealing it would
        // be noticed.
        Host.Ui.Focus(tile, visible: true);

        MediaFixtures.Write(_watched, "scan.png", MediaFixtures.Png(), 0);
        Assert.True(Host.RunUntil(() => Inbox.Offered is not null));

        Assert.Same(tile, Host.Focused);
        // Among siblings the lower index lies underneath, so the prompt is behind the picker.
        Assert.True(root.IndexOf(Host.Find("WatchPrompt")) < root.IndexOf(picker));
        // With the picker gone, the waiting prompt can be clicked and still hands over its file.
        picker.Destroy();
        Assert.True(Host.Click("WatchPrompt"));
        Assert.Single(_sketches);
    }

    /// <summary>Marks an element as a panel that takes the keyboard, as the in-window picker does.</summary>
    private sealed class TakesNoKeys : IKeyHandler
    {
        /// <summary>
        /// Handles nothing; having a key handler on the picker is what counts.
        /// </summary>
        public bool HandleKey(Key key, KeyModifiers modifiers) => false;

        public bool HandleText(string text) => false;
    }

    /// <summary>Lets the inbox list the folder a few times (each listing runs off the loop).</summary>
    private void WaitForScans(int scans)
    {
        // Waits by the loop's clock at 0.3 s a scan and counts no actual listings: two scans mean
        // 0.6 s.
        var end = Host.Loop.Time + (scans * 0.3);
        Host.RunUntil(() => Host.Loop.Time >= end);
    }
}
