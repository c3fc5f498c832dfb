/*
 * Opens the main screen on a headless host and checks its header pictures and texts, its idle
 * frame demand, the notch layout, the Tab order and the help dialog. Most tests go through
 * MainWith, which fills the session, marks login as the previous screen, loads "Main" and lets the
 * virtual clock run before anything is read. The session has to be filled first, because the
 * header is built from the record that is selected when the screen loads. The returned harness
 * belongs to the test, which disposes it before xUnit disposes the fixture behind it.
 */
using Quorvel.Ui.Images;
using Quorvel.Ui;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

public sealed class MainScreenTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row and calls this at its end,
    /// when the harness declared in the test has already been disposed.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each call makes a new image, so Assert.Same can tell one picture from another; the pixels
    /// are left unset because only identity and size are compared.
    /// </summary>
    private static Sprite Picture(int width, int height) => Sprite.Whole(new RgbaImage(width, height));

    /// <summary>Opens the main screen as if the login screen had handed over, with the record as given.</summary>
    private static ScreenHarness MainWith(ServerFixture fixture, EventData selected, float? canvasHeight = null)
    {
        var h = ScreenHarness.Create(fixture, canvasHeight: canvasHeight);
        h.App.Session.SelectedEvent = selected;
        h.Client.Session.PreviousScreen = AppScreen.Login;
        h.Ui.LoadScreen("Main");
        // Time here is virtual: 1.3 seconds of frames run so that the assertions read a screen
        // that has finished appearing, for example with its pictures at alpha 1.
        h.Ui.RunFor(1.3);
        return h;
    }

    [Fact]
    public void TheHeaderTakesEachPictureFromTheEventOrFromTheOfflinePictures()
    {
        var thumbnail = Picture(4, 4);
        var watermark = EventWatermark.FromPicture(Picture(3, 4).Texture);
        // The two pictures fall back separately: the second record has its own thumbnail beside
        // the offline watermark. The dialog title depends on the name instead, so the last record
        // is "Offline Mode" although it has a thumbnail.
        var cases = new (EventData Record, Sprite Thumb, Sprite Mark, string DetailsTitle)[]
        {
            (new EventData { Thumbnail = thumbnail, Watermark = watermark, Name = "\"Fair\"", Id = "5", Tag = "\"#f\"" }, thumbnail, watermark.Preview, "\"Fair\""),
            (new EventData { Thumbnail = thumbnail, Name = "\"Fair\"", Id = "5", Tag = "\"#f\"" }, thumbnail, OfflinePictures.Watermark, "\"Fair\""),
            (new EventData { Id = "7" }, OfflinePictures.Thumbnail, OfflinePictures.Watermark, "Offline Mode"),
            (new EventData { Thumbnail = thumbnail, Id = "7" }, thumbnail, OfflinePictures.Watermark, "Offline Mode"),
        };

        foreach (var (record, thumb, mark, title) in cases)
        {
            // Declared inside the loop, so each harness is disposed before the next record opens a
            // screen on the same fixture.
            using var h = MainWith(fixture, record);
            Assert.Same(thumb, h.Header.EventThumbnail.Sprite);
            Assert.Same(mark, h.Header.EventWatermark.Sprite);
            Assert.Equal((1f, 1f), (h.Ui.Alpha("EventThumbnail"), h.Ui.Alpha("EventWatermark")));
            h.Ui.Click("DetailsButton");
            var box = h.Dialogs.Single(title);
            if (title != "Offline Mode")
            {
                // The tag is stored with quotation marks and shown without them, "\"#f\"" becoming
                // #f, while the dialog title above keeps the marks of the name.
                Assert.Equal("Event ID: 5\nEvent Hashtag: #f", box.Text);
            }

            Assert.Equal(["OK"], box.Buttons);
        }
    }

    [Fact]
    public void TheSettledMainScreenOfAnEventNeedsNoFrameAndWakesAtMostFourTimesASecond()
    {
        var watermark = EventWatermark.FromPicture(new RgbaImage(30, 40));
        using var h = MainWith(fixture, new EventData { Thumbnail = Picture(4, 4), Watermark = watermark, Name = "\"Fair\"", Id = "5", Tag = "\"#f\"" });
        // These frames let the start of the screen die down, and taking the flag in each one keeps
        // earlier changes from being counted against the first measured frame.
        for (var frame = 0; frame < 120; frame++)
        {
            h.Ui.RunFrames(1);
            h.Ui.Ui.Demand.TakeChanged();
        }

        // Two seconds of frames on the virtual clock: nothing shown changes, so nothing needs drawing, and
        // the routines that look at the state every frame are slowed to the settled pace.
        for (var frame = 0; frame < 120; frame++)
        {
            h.Ui.RunFrames(1);
            Assert.False(h.Ui.Ui.Demand.TakeChanged(), $"frame {frame} asked to be drawn");
            // The wake time is absolute, so the loop's time is subtracted to get the wait. The
            // 0.02 allows for a little more than one frame, which lasts 1/60 second when 120 of
            // them make two seconds.
            Assert.True(h.Ui.Ui.Demand.NextWakeTime() - h.Ui.Loop.Time >= FrameDemand.SettledFrameSeconds - 0.02, $"frame {frame} asked for the next too soon");
        }
    }

    [Fact]
    public void TheOfflinePicturesAreTheBundledOnes()
    {
        Assert.Equal((512f, 512f), (OfflinePictures.Thumbnail.Width, OfflinePictures.Thumbnail.Height));
        Assert.Equal((600f, 800f), (OfflinePictures.Watermark.Width, OfflinePictures.Watermark.Height));
        // Size alone would let another 512 x 512 picture pass, so the texture's name is checked
        // too.
        Assert.Equal("offline-thumbnail.png", OfflinePictures.Thumbnail.Texture.Name);
    }

    [Fact]
    public void TheNotchAdjustmentMovesHeaderMaskAndPreviewByTheFixedRule()
    {
        // Bare elements stand in for the screen, so the numbers below come from the layout rule
        // alone and not from what a loaded screen does to its header.
        var root = new Element("Root");
        var header = root.Add(new Element("Header"));
        header.Rect.Size = new(0, 150);
        var mask = root.Add(new Element("Mask"));
        mask.Rect.Size = new(300, 300);
        mask.Rect.X = 120;
        var preview = root.Add(new Element("Preview"));
        preview.Rect.Size = new(600, 800);
        using var app = TestApp.Create();

        new MainScreenLayout(app.Services, header.Rect, mask.Rect, preview.Rect).AdjustForNotchDevice();

        // The header grows from 150 to 200 and its Y becomes -100, minus half the new height; the
        // width of 0 is kept.
        Assert.Equal((0f, 200f, -100f), (header.Rect.Width, header.Rect.Height, header.Rect.Y));
        // Mask and preview are moved in Y only: the X of 120 and the widths of 300 and 600 stay as
        // they were set above.
        Assert.Equal((120f, -365f, 300f), (mask.Rect.X, mask.Rect.Y, mask.Rect.Width));
        Assert.Equal((0f, -765f, 600f), (preview.Rect.X, preview.Rect.Y, preview.Rect.Width));
    }

    /// <summary>
    /// The ratio is canvas height to a width of 800. The second row, about 1733.3, is exactly
    /// 19.5:9 and keeps the 150 header, so the limit itself does not count as taller; 20:9, about
    /// 1777.8, gets 200.
    /// </summary>
    [Theory]
    [InlineData(UiSystem.DefaultCanvasHeight, 150f)]
    [InlineData(800f * 19.5f / 9, 150f)]
    [InlineData(800f * 20f / 9, 200f)]
    public void OnlyADisplayTallerThan195To9GetsTheNotchLayout(float canvasHeight, float headerHeight)
    {
        using var h = MainWith(fixture, new EventData { Id = "7" }, canvasHeight);
        Assert.Equal(headerHeight, h.Ui.Find("Header").Rect.Height);
    }

    [Fact]
    public void TabWalksTheHeaderButtonsFromLeftToRight()
    {
        using var h = MainWith(fixture, new EventData { Id = "7" });
        Assert.Equal(["LogoutButton", "CacheButton", "HelpButton", "DetailsButton", "SketchButton", "VideoButton", "EmailButton", "SubmitButton"], h.Ui.Ui.FocusOrder().Select(e => e.Name));
    }

    [Fact]
    public void TheOfflineHeaderLeavesWorkingOfflineOnceTheServerAnswersAgain()
    {
        using var h = MainWith(fixture, new EventData { Id = "7" });
        Assert.Equal((OfflineEventHeader.OfflineTitle, "Event #7 · no watermark · orders are kept on this device"), (h.Ui.Text("EventTitle"), h.Ui.Text("EventSubtitle")));

        var answered = false;
        // The callback stores the login's result, so a refused sign-in leaves the flag false and
        // the wait below does not end as a success.
        h.Client.StartTask(h.Client.ArtistLogin(fixture.Server.Demo.Email, fixture.Server.Demo.Password, (ok, _) => answered = ok));
        h.Until(() => answered, "the sign-in");

        // The record has no name, so once the offline title goes the header falls back on the
        // event's number.
        Assert.Equal(("Event #7", OfflineEventHeader.OnlineAgainText), (h.Ui.Text("EventTitle"), h.Ui.Text("EventSubtitle")));
    }

    [Fact]
    public void TheOfflineHeaderUsesTheEventsNameTagAndPicturesKeptOnTheDevice()
    {
        // MainWith is not used here because the tag file must be on disk before the screen loads,
        // and its path comes from the harness.
        var h = ScreenHarness.Create(fixture);
        using (h)
        {
            var thumbnail = new RgbaImage(4, 4);
            var watermark = new RgbaImage(3, 4);
            Directory.CreateDirectory(h.App.Tags.TagsDirectory);
            // The file is written under event 7, the id of the record selected below, which itself
            // has no name, tag or pictures. What the header shows of them must therefore come from
            // this file.
            File.WriteAllText(h.App.Tags.EventTagPath("7"), EventTagStore.EventTagFileText("\"Spring Fair\"", "7", "\"#spring\"", Utilities.ToBase64String(thumbnail), Utilities.ToBase64String(watermark)));
            h.App.Session.SelectedEvent = new EventData { Id = "7" };
            h.Client.Session.PreviousScreen = AppScreen.Login;
            h.Ui.LoadScreen("Main");
            h.Ui.RunFor(1.3);

            Assert.Equal(("Spring Fair", "Event #7 · #spring · offline · orders are kept on this device"), (h.Ui.Text("EventTitle"), h.Ui.Text("EventSubtitle")));
            // The pictures have been through Base64 and are new objects, so the thumbnail is
            // recognised by its 4 x 4 size, not by identity.
            Assert.Equal((4, 4), (h.Header.EventThumbnail.Sprite!.Texture.Width, h.Header.EventThumbnail.Sprite.Texture.Height));
            Assert.NotSame(OfflinePictures.Watermark, h.Header.EventWatermark.Sprite);
        }
    }

    [Fact]
    public void MainScreenHelpOffersTheHelpPage()
    {
        using var h = MainWith(fixture, new EventData { Id = "7" });
        h.Ui.Click("HelpButton");
        var help = h.Dialogs.Single("Information");
        // The help text ends with the state of auto-send, which is off until the test switches it
        // on.
        Assert.Equal((h.App.Settings.HelpTextMain + "\n\n" + MainHelpText.AutoSendOffText, "OK", "Go To Website"), (help.Text, help.Buttons[0], help.Buttons[1]));
        help.Press("OK");
        Assert.Empty(h.App.Browser.Opened);

        // The help follows the auto-send switch as it stands when it is asked for.
        AutoResubmitPreference.Set(h.App.Services, on: true);
        h.Ui.Click("HelpButton");
        Assert.Equal(h.App.Settings.HelpTextMain + "\n\n" + MainHelpText.AutoSendOnText, h.Dialogs.Single("Information").Text);
        h.Dialogs.Press("OK");

        h.Ui.Click("HelpButton");
        h.Dialogs.Press("Go To Website");
        // Comparing the whole list also proves that the two dialogs closed with OK opened nothing.
        Assert.Equal([h.App.Settings.HelpPageUrl], h.App.Browser.Opened);
    }
}
