using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The main screen: a header band with the way back to the login screen, help and the event's details;
/// under it the event row (the thumbnail in a rounded mask, the event's name and its watermark) and the
/// sketch preview, which form the media column. The order flow (its buttons and its panels) is built by
/// <see cref="OrderFlow"/>; its buttons belong in the controls column: under the preview on a portrait
/// window, beside it on a landscape one (see <see cref="MainScreenLayout"/>).
/// </summary>
public static class MainScreen
{
    public const string Name = "Main";

    /// <summary>Height of the header band on an ordinary display (a notched one gets 200).</summary>
    public const float HeaderHeight = 150;

    public const float MaskSize = 190;

    private const float Side = 32;

    private const float MaskGap = 30;

    private const float MaskRadius = 30;

    /// <summary>The controllers of a built main screen.</summary>
    public sealed record Controllers(MainManager Main, EventLoader Header, MainScreenLayout Layout, HelpManager Help);

    /// <summary>Builds the screen and its controllers on <paramref name="screen"/>.</summary>
    public static Controllers Build(Screen screen, ArtistApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var services = app.Services;
        var client = app.Client;
        var root = screen.Root;
        var ui = screen.Ui;
        ScreenKit.Background(root);

        // ---- Header band ----
        var header = root.Add(new ImageElement("Header") { Color = Theme.Surface, InterceptsTouches = false });
        header.Rect.AnchorMin = new Vector2(0, 1);
        header.Rect.AnchorMax = new Vector2(1, 1);
        header.Rect.Pivot = new Vector2(0.5f, 0.5f);
        header.Rect.Size = new Vector2(0, HeaderHeight);
        header.Rect.Y = -HeaderHeight / 2;
        var rule = header.Add(new ImageElement("HeaderRule") { Color = Theme.Border, InterceptsTouches = false });
        rule.Rect.AnchorMin = new Vector2(0, 0);
        rule.Rect.AnchorMax = new Vector2(1, 0);
        rule.Rect.Pivot = new Vector2(0.5f, 0);
        rule.Rect.Size = new Vector2(0, 2);

        var logout = header.Add(ScreenKit.Secondary(services, "LogoutButton", "LOG OUT", 24));
        PlaceInHeader(logout, 0, Side, 196);
        // Added in reading order, left to right, because Tab follows the order of the tree.
        var help = header.Add(ScreenKit.Secondary(services, "HelpButton", "?", 34));
        PlaceInHeader(help, 1, -(Side + 196 + 16), ScreenKit.SmallButtonHeight);
        help.CornerRadius = ScreenKit.SmallButtonHeight / 2;
        var details = header.Add(ScreenKit.Secondary(services, "DetailsButton", "DETAILS", 24));
        PlaceInHeader(details, 1, -Side, 196);

        // ---- The two columns; MainScreenLayout places them for the window's shape ----
        var media = root.Add(new Element("MediaColumn"));
        media.Rect.Fill();
        var controls = root.Add(new Element("ControlsColumn"));

        // ---- Event row: thumbnail in a rounded mask, name, watermark ----
        var mask = media.Add(new ImageElement("EventIconMask") { Color = Theme.SurfaceRaised, CornerRadius = MaskRadius, InterceptsTouches = false });
        mask.Rect.AnchorMin = mask.Rect.AnchorMax = new Vector2(0, 1);
        mask.Rect.Pivot = new Vector2(0.5f, 0.5f);
        mask.Rect.Size = new Vector2(MaskSize, MaskSize);
        mask.Rect.AnchoredPosition = new Vector2(Side + (MaskSize / 2), -(HeaderHeight + (MaskSize / 2) + MaskGap));
        var thumbnail = mask.Add(new ImageElement("EventThumbnail") { InterceptsTouches = false });
        thumbnail.Rect.Fill();
        var corners = mask.Add(new ImageElement("EventIconCorners", ScreenKit.RoundedCorners(380, MaskRadius * 2, Theme.Background)) { InterceptsTouches = false });
        corners.Rect.Fill();
        var ring = mask.Add(new ImageElement("EventIconRing") { Color = UiColor.Clear, CornerRadius = MaskRadius, BorderColor = Theme.Border, BorderWidth = 2, InterceptsTouches = false });
        ring.Rect.Fill();

        var title = mask.Add(new Label("EventTitle", "", 34) { Bold = true, Color = Theme.TextPrimary, Wrap = true, VerticalAlign = TextVerticalAlign.Bottom });
        title.Rect.AnchorMin = title.Rect.AnchorMax = new Vector2(1, 0.5f);
        title.Rect.Pivot = new Vector2(0, 0);
        title.Rect.AnchoredPosition = new Vector2(28, 2);
        title.Rect.Size = new Vector2(350, 92);
        var subtitle = mask.Add(new Label("EventSubtitle", "", 24) { Color = Theme.TextSecondary, Wrap = true, VerticalAlign = TextVerticalAlign.Top });
        subtitle.Rect.AnchorMin = subtitle.Rect.AnchorMax = new Vector2(1, 0.5f);
        subtitle.Rect.Pivot = new Vector2(0, 1);
        subtitle.Rect.AnchoredPosition = new Vector2(28, -10);
        subtitle.Rect.Size = new Vector2(350, 64);

        // The watermark tile ends at the right margin; it is placed from the mask so the row moves as one.
        const float tileHeight = MaskSize;
        const float tileWidth = tileHeight * 3 / 4;
        var tile = mask.Add(new ImageElement("EventWatermarkFrame") { Color = Theme.Surface, CornerRadius = 18, BorderColor = Theme.Border, BorderWidth = 2, InterceptsTouches = false });
        tile.Rect.AnchorMin = tile.Rect.AnchorMax = new Vector2(1, 0.5f);
        tile.Rect.Pivot = new Vector2(1, 0.5f);
        tile.Rect.AnchoredPosition = new Vector2(UiSystem.CanvasWidth - (2 * Side) - MaskSize, 0);
        tile.Rect.Size = new Vector2(tileWidth, tileHeight);
        var watermark = tile.Add(new ImageElement("EventWatermark") { PreserveAspect = true, InterceptsTouches = false });
        watermark.Rect.Fill(8, 8, 8, 8);

        // ---- The sketch preview (a calm placeholder until a sketch is picked) ----
        var preview = media.Add(new ImageElement("UploadPreview") { Color = Theme.Surface, CornerRadius = 28, BorderColor = Theme.Border.WithAlpha(0.7f), BorderWidth = 1.5f, InterceptsTouches = false });
        preview.Rect.AnchorMin = preview.Rect.AnchorMax = new Vector2(0.5f, 1);
        preview.Rect.Pivot = new Vector2(0.5f, 1);
        preview.Rect.Size = new Vector2(390, 520);
        preview.Rect.Y = mask.Rect.Y - (MaskSize / 2) - 44;
        var silhouette = preview.Add(new ImageElement("UploadPreviewPlaceholder", GeneratedSprites.Portrait(300, 400, Theme.Surface, Theme.Border)) { PreserveAspect = true, InterceptsTouches = false });
        silhouette.Rect.Fill(40, 40, 40, 90);
        silhouette.Alpha = 0.7f;
        var caption = preview.Add(new Label("UploadPreviewCaption", "Sketch preview", 23) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        caption.Rect.AnchorMin = new Vector2(0, 0);
        caption.Rect.AnchorMax = new Vector2(1, 0);
        caption.Rect.Pivot = new Vector2(0.5f, 0);
        caption.Rect.Size = new Vector2(0, 34);
        caption.Rect.Y = 34;

        var orderFlow = OrderFlow.Build(screen, services, client, preview);
        var cacheList = CacheListPanel.Build(screen, services, client, orderFlow.Submission, header, logout);
        orderFlow.Submission.CacheList = cacheList.Display;
        ResendWiring.Build(screen, services, client, orderFlow.Submission, header);

        // ---- Fade overlay: opaque at first, so a redirect to the login screen never flashes this screen ----
        var overlay = root.Add(new ImageElement("FadeOverlay") { Color = Theme.Background, InterceptsTouches = false });
        overlay.Rect.Fill();

        var main = screen.Own(new MainManager(services, ui, client, overlay));
        var eventLoader = screen.Own(new EventLoader(services, ui, client, thumbnail, watermark, OfflinePictures.Thumbnail, OfflinePictures.Watermark)
        {
            EventTitle = title,
            EventSubtitle = subtitle,
            KeptEvent = id => OfflineEventHeader.Kept(app.Tags, id),
        });
        var layout = screen.Own(new MainScreenLayout(services, header.Rect, mask.Rect, preview.Rect));
        var helpManager = screen.Own(new HelpManager(services, services.Settings.HelpTextMain));
        // Dropped files and the watched folder; the order flow listens to its SketchPath and VideoPath.
        var inbox = screen.Own(new MediaInbox(services, ui, root));
        // A dropped or watched file goes exactly the way a picked one does.
        inbox.SketchPath += orderFlow.Upload.OnImagePicked;
        inbox.VideoPath += orderFlow.Upload.OnVideoPicked;
        inbox.Holding = () => orderFlow.Submission.IsShowingSubmittingPanel;

        logout.Clicked += () => app.LeaveWarning.Confirm(LeaveWarning.Leaving.LogOut, main.LoadLogin, PickedMedia.Describe(orderFlow.Upload));
        details.Clicked += eventLoader.ShowEventDetails;
        help.Clicked += () =>
        {
            helpManager.HelpText = MainHelpText.For(services);
            helpManager.Help();
        };

        // The layout follows the window's shape, also while it is resized: landscape puts the columns side
        // by side, and displays taller than 19.5:9 (a notch or a camera hole at the top) get a taller header.
        // The order area sits at the foot of the controls column, the design's width wide.
        layout.AttachColumns(media, controls);
        var orderArea = layout.AddToControls(root.Find("OrderArea")!);
        orderArea.Rect.AnchorMin = orderArea.Rect.AnchorMax = new Vector2(0.5f, 0);
        orderArea.Rect.Size = new Vector2(UiSystem.CanvasWidth, OrderArea.Height);
        if (root.Find("CustomerSheet") is ImageElement sheet)
        {
            layout.LayoutChanged += sideBySide => CustomerPanel.FitWidth(sheet, sideBySide ? controls.Rect : null);
        }

        screen.OnCanvasSize(layout.ApplyShape);

        return new Controllers(main, eventLoader, layout, helpManager);
    }

    private static void PlaceInHeader(Button button, float side, float x, float width)
    {
        button.Rect.AnchorMin = button.Rect.AnchorMax = new Vector2(side, 0.5f);
        button.Rect.Pivot = new Vector2(side, 0.5f);
        button.Rect.AnchoredPosition = new Vector2(x, -4);
        button.Rect.Size = new Vector2(width, ScreenKit.SmallButtonHeight);
    }
}
