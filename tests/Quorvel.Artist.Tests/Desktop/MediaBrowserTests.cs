/*
 * Exercises the in-window media browser as an artist would use it: through keys, typed text and
 * clicks on a headless UI, over real files in a temporary folder. A test usually starts a pick on
 * the shared gallery, waits with OpenFully until the listing is loaded, sends input, then runs
 * frames so that the answer can arrive. Answers collect in _picks, where a null path means a
 * cancelled pick. A few tests call MediaScan directly to check filtering and order without the UI.
 */
using Quorvel.Desktop;
using Quorvel.Tests.Support;
using Quorvel.Ui;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Desktop;

public sealed class MediaBrowserTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create(withUi: true);
    private readonly string _folder;
    private readonly DesktopGallery _gallery;
    /// <summary>
    /// The frame number is kept with each path so that a test can prove the answer came on a later
    /// frame than the key press.
    /// </summary>
    private readonly List<(string? Path, long Frame)> _picks = [];

    public MediaBrowserTests()
    {
        _folder = MediaFixtures.Folder(_app.DataDir);
        Host.Screens.Register("Blank", _ => { });
        Host.LoadScreen("Blank");
        _gallery = new DesktopGallery(Host.Ui, new PicturesFolderGallery(Path.Combine(_app.DataDir, "Pictures")), new DesktopGalleryOptions
        {
            Choice = PickerChoice.InWindow,
            Folders = () => [new MediaFolder("media", _folder)],
        });
    }

    private HeadlessUi Host => _app.Ui!;

    /// <summary>
    /// Throws while no browser is open, so a test that reads it too early or after the pick has
    /// ended stops with a clear message.
    /// </summary>
    private MediaBrowser Browser => _gallery.Browser ?? throw new InvalidOperationException("No browser is open.");

    public void Dispose()
    {
        // The gallery goes first because it works on the UI that the app owns.
        _gallery.Destroy();
        _app.Dispose();
    }

    [Theory]
    [InlineData("image/png", "older|really-png.jpg|sketch.png")]
    [InlineData("image/*", "older|really-png.jpg|sketch.png|really-jpeg.png")]
    [InlineData("video/*", "older|drawing.mp4")]
    public void AFolderListsItsSubfoldersThenTheFilesTheFilterLetsThroughByContentNewestFirst(string filter, string expected)
    {
        var entries = MediaScan.Folder(_folder, filter);

        Assert.Equal(expected, string.Join("|", entries.Select(e => e.Name)));
        Assert.True(entries[0].IsFolder);
    }

    [Fact]
    public void TheBrowserOpensTitledOnTheNewestFileFocusedAndEnterAlonePicksItOnALaterFrame()
    {
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        // Starting a pick must not call back before PickImage returns.
        Assert.Empty(_picks);

        OpenFully();
        Assert.Equal("Select Your Sketch", Host.Text("MediaBrowserTitle"));
        // The newest of all media folders together, without the folder tiles.
        Assert.Equal(["really-png.jpg", "sketch.png", "first.png"], Browser.Entries.Select(e => e.Name));
        Assert.Equal("MediaTile0", Host.Focused?.Name);

        var frame = Host.Loop.FrameCount;
        Host.PressKey(Key.Enter);
        // The key press alone delivers nothing; the answer needs the frames run below.
        Assert.Empty(_picks);
        Host.RunFrames(2);

        Assert.Equal(Path.Combine(_folder, "really-png.jpg"), Assert.Single(_picks).Path);
        Assert.True(_picks[0].Frame > frame);
        Assert.False(Host.Exists(MediaBrowser.RootName));
        Assert.False(_gallery.IsPicking);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void TheKeyboardFocusGoesBackToTheButtonThatOpenedThePickerWithItsRing(Key key)
    {
        var opener = Host.CurrentScreen!.Root.Add(new Button("VideoButton", "CHOOSE VIDEO"));
        // The opener has to hold the focus before the pick starts, as this is the focus expected
        // back afterwards.
        Host.Ui.Focus(opener, visible: true);
        _gallery.PickVideo(Record, "Select Sketch Video", "video/*");
        OpenFully();

        Host.PressKey(Key.Right);
        Host.PressKey(key);
        Host.RunFrames(2);

        // Enter answers with a path and Escape with null, but either way there is exactly one
        // answer.
        Assert.Single(_picks);
        Assert.Same(opener, Host.Focused);
        Assert.True(Host.Ui.FocusVisible);
    }

    [Fact]
    public void ArrowsMoveTheSelectionAndEscCancelsWithNull()
    {
        _gallery.PickVideo(Record, "Select Sketch Video", "video/*");
        OpenFully();
        Assert.Equal("drawing.mp4", Browser.Selected?.Name);
        // The label named MediaTileName shows the size here. The video is a 24-byte header plus
        // 2,200,000 bytes, which is 2.2 MB when a megabyte is a million bytes.
        Assert.Equal("2.2 MB", Host.Text("MediaTileName"));
        Assert.StartsWith("MP4  ·  ", Host.Text("MediaTileDetail"), StringComparison.Ordinal);

        Host.PressKey(Key.Escape);
        Host.RunFrames(2);

        Assert.Null(Assert.Single(_picks).Path);
        Assert.False(Host.Exists(MediaBrowser.RootName));
    }

    [Fact]
    public void FoldersAreEnteredWithEnterAndLeftWithBackspaceAndArrowsWalkTheTiles()
    {
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();

        // Tab reaches the folder buttons; the media folder's button shows that folder.
        Host.PressKey(Key.Tab);
        Host.PressKey(Key.Right);
        Assert.Equal("MediaFolder0", Host.Focused?.Name);
        Host.PressKey(Key.Enter);
        WaitForListing();
        Assert.Equal(_folder, Browser.CurrentFolder);
        // The listing is older, really-png.jpg, sketch.png. The selection starts on the first
        // file, not on the folder before it, so one step left reaches "older".
        Assert.Equal("really-png.jpg", Browser.Selected?.Name);

        Host.PressKey(Key.Left);
        Assert.Equal("older", Browser.Selected?.Name);
        Host.PressKey(Key.Enter);
        WaitForListing();
        Assert.Equal(Path.Combine(_folder, "older"), Browser.CurrentFolder);
        Assert.Equal("first.png", Browser.Selected?.Name);

        Host.PressKey(Key.Backspace);
        WaitForListing();
        Assert.Equal(_folder, Browser.CurrentFolder);
        Host.PressKey(Key.End);
        // The last tile is sketch.png because the PNG filter leaves out really-jpeg.png, the
        // oldest file in the folder.
        Assert.Equal("sketch.png", Browser.Selected?.Name);
        Host.PressKey(Key.Home);
        Assert.Equal("older", Browser.Selected?.Name);
        Assert.Empty(_picks);
    }

    [Fact]
    public void TheFirstViewLeavesOutTheAppsOwnWatermarkedCopiesWhichStayReachableAsAFolder()
    {
        // The copy of the order just sent is the newest picture of the Pictures folder.
        var album = Path.Combine(_folder, CreateWatermark.WatermarkedAlbum);
        // Written as zero minutes old, the copy would head the recent list if its album were
        // searched.
        MediaFixtures.Write(album, "My img 20261225-101500-123-1.png", MediaFixtures.Png(), 0);

        // first.png lies in the "older" subfolder, so only the watermark album is left out, not
        // subfolders in general.
        Assert.Equal(["really-png.jpg", "sketch.png", "first.png"], MediaScan.Recent([_folder], "image/png").Select(e => e.Name));
        Assert.Contains(MediaScan.Folder(_folder, "image/png"), e => e.IsFolder && e.Name == CreateWatermark.WatermarkedAlbum);
        Assert.Single(MediaScan.Folder(album, "image/png"));
    }

    [Fact]
    public void CtrlLSelectsTheFolderItPutsInThePathFieldSoATypedPathReplacesIt()
    {
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();

        Host.PressKey(Key.L, KeyModifiers.Control);
        Assert.Equal("MediaPathField", Host.Focused?.Name);
        // Nothing is selected by hand first: without the selection made by Ctrl+L, this text would
        // join the folder path already in the field.
        Host.TypeText(Path.Combine(_folder, "sketch.png"));
        Host.PressKey(Key.Enter);
        Host.RunFrames(2);

        Assert.Equal(Path.Combine(_folder, "sketch.png"), Assert.Single(_picks).Path);
    }

    [Fact]
    public void ATypedPathPicksAMatchingFileAndRefusesOneThatDoesNotMatch()
    {
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();

        // A slash typed while a tile has the focus moves to the path field and is kept there, so
        // the rest of the path is typed without its first character. This relies on paths that
        // start with "/".
        Host.TypeText("/");
        Assert.Equal("MediaPathField", Host.Focused?.Name);
        Host.TypeText(Path.Combine(_folder, "really-jpeg.png")[1..]);
        Host.PressKey(Key.Enter);
        Host.RunFrames(2);
        Assert.Empty(_picks);
        Assert.Contains("not one of the PNG pictures", Host.Text("MediaHint"));

        // The refused path is still in the field and must be selected, or the new one would be
        // added to it.
        Host.PressKey(Key.A, KeyModifiers.Control);
        Host.TypeText(Path.Combine(_folder, "sketch.png"));
        Host.PressKey(Key.Enter);
        Host.RunFrames(2);
        Assert.Equal(Path.Combine(_folder, "sketch.png"), Assert.Single(_picks).Path);
    }

    [Fact]
    public void ATapOnATilePicksItAndASecondPickWhileOneIsOpenIsAnsweredAsCancelled()
    {
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();
        // A starting value other than null tells "answered with null" apart from "not answered
        // yet".
        var second = "untouched";
        _gallery.PickVideo(p => second = p, "Select Sketch Video", "video/*");
        Host.RunFrames(2);
        Assert.Null(second);
        Assert.True(Host.Exists(MediaBrowser.RootName));

        // Tiles count from 0 in newest-first order, so MediaTile1 is sketch.png, after
        // really-png.jpg.
        Assert.True(Host.Click("MediaTile1"));
        Host.RunFrames(2);
        Assert.Equal(Path.Combine(_folder, "sketch.png"), Assert.Single(_picks).Path);
    }

    [Fact]
    public void AScreenChangeWhileTheBrowserIsOpenEndsThePickWithNull()
    {
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();

        // Loading the screen that is already shown counts as a screen change too.
        Host.LoadScreen("Blank");
        Host.RunFrames(2);

        Assert.Null(Assert.Single(_picks).Path);
        Assert.False(_gallery.IsPicking);
    }

    [Fact]
    public void ThumbnailsAreMadeOffTheLoopSmallAndKeptForTheNextPick()
    {
        var big = MediaFixtures.Write(Path.Combine(_app.DataDir, "big"), "large.png", MediaFixtures.Png(1590, 2120), 0);
        RgbaImage? small = null;
        _gallery.LoadImageAtPath(big, ThumbnailCache.Edge, image => small = image);
        Assert.True(Host.RunUntil(() => small is not null));
        // The longer side shrinks to 288 and the other keeps the proportion: 1590 × 288 / 2120 =
        // 216.
        Assert.Equal((216, 288), (small!.Width, small.Height));

        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();
        // Three is the number of PNG pictures in the first view.
        Assert.True(Host.RunUntil(() => _gallery.Thumbnails.Count == 3));
        Assert.Equal("6 × 8", Host.Text("MediaTileSizeText"));
    }

    [Fact]
    public void WithoutMediaFoldersTheBrowserSaysSoAndATypedFolderStillOpens()
    {
        var bare = new DesktopGallery(Host.Ui, new PicturesFolderGallery(Path.Combine(_app.DataDir, "Pictures")), new DesktopGalleryOptions { Choice = PickerChoice.InWindow });
        bare.PickImage(Record, "Select Your Sketch", "image/png", -1);
        Host.RunFrames(1);
        // WaitForListing watches _gallery, so this separate gallery needs its own wait.
        Assert.True(Host.RunUntil(() => bare.Browser is { IsLoading: false }));

        Assert.StartsWith("There is no Pictures or Videos folder.", Host.Text("MediaStatus"), StringComparison.Ordinal);
        Host.PressKey(Key.L, KeyModifiers.Control);
        Host.PressKey(Key.A, KeyModifiers.Control);
        Host.TypeText(_folder);
        Host.PressKey(Key.Enter);
        // The empty first view is already not loading, so the wait also asks for entries;
        // otherwise it could end before the typed folder is shown.
        Assert.True(Host.RunUntil(() => bare.Browser is { IsLoading: false, Entries.Count: > 0 }));
        Assert.Equal(_folder, bare.Browser!.CurrentFolder);

        Host.PressKey(Key.Escape);
        Host.RunFrames(2);
        Assert.Null(Assert.Single(_picks).Path);
        // Dispose only destroys _gallery, so this one is destroyed here.
        bare.Destroy();
    }

    [Fact]
    public void APictureTheAppCannotUseSaysWhyOnItsTileAndCannotBePicked()
    {
        var cut = MediaFixtures.Png(40, 40);
        // Half of the file keeps a valid start but lacks the rest of the picture data.
        MediaFixtures.Write(_folder, "torn.png", cut[..(cut.Length / 2)], 0);
        MediaFixtures.Write(_folder, "huge.png", MediaFixtures.ClaimingPng(9000, 9000), 0);
        _gallery.PickImage(Record, "Select Your Sketch", "image/png", -1);
        OpenFully();
        // The tiles learn of the problem some frames after the listing is complete, so the test
        // waits until both messages are shown.
        Assert.True(Host.RunUntil(() => TileDetails().Count(d => d.Contains("MP", StringComparison.Ordinal) || d.Contains("Damaged", StringComparison.Ordinal)) == 2));

        // 9000 × 9000 is 81 million pixels, read from a header that merely claims them.
        Assert.Contains("Too large: 81 MP (at most 64 MP)", TileDetails());
        Assert.Contains("Damaged file", TileDetails());
        foreach (var name in new[] { "torn.png", "huge.png" })
        {
            // The tile number is looked up by name, so the test does not depend on how two files
            // written moments apart are ordered.
            var index = Browser.Entries.ToList().FindIndex(e => e.Name == name);
            Host.Ui.Focus(Host.Find("MediaTile" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)), visible: true);
            Host.PressKey(Key.Enter);
            Host.RunFrames(2);
            Assert.Empty(_picks);
            Assert.StartsWith(name + " cannot be used: ", Host.Text("MediaHint"), StringComparison.Ordinal);
        }

        // A refused file leaves the pick open for another choice.
        Assert.True(_gallery.IsPicking);
    }

    /// <summary>
    /// Inactive labels are skipped, so text on a hidden problem label does not count.
    /// </summary>
    private List<string> TileDetails() =>
        Host.CurrentScreen!.Root.Descendants().OfType<Label>().Where(l => l.Name == "MediaTileProblem" && l.ActiveInHierarchy).Select(l => l.Text).ToList();

    private void Record(string? path) => _picks.Add((path, Host.Loop.FrameCount));

    private void OpenFully()
    {
        Host.RunFrames(1);
        WaitForListing();
    }

    /// <summary>
    /// The pattern also fails while Browser is null, so this waits for the browser to open as well
    /// as for its listing.
    /// </summary>
    private void WaitForListing() => Assert.True(Host.RunUntil(() => _gallery.Browser is { IsLoading: false }));
}
