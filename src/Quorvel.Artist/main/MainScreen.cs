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

    /// <summary>Side of the event's thumbnail where the canvas is tall enough; a low one gets <see cref="CompactMaskSize"/>.</summary>
    public const float MaskSize = 190;

    /// <summary>Side of the event's thumbnail on a low canvas (a landscape window).</summary>
    public const float CompactMaskSize = 150;

    /// <summary>Width of the header's LOG OUT, CACHE and DETAILS buttons.</summary>
    public const float HeaderButtonWidth = 196;

    private const float MaskRadius = 30;

    /// <summary>Height of the band above the order controls that holds the online tab and the short notices.</summary>
    private const float StatusBandHeight = 64;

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

        // One column over the whole screen: the header band, then the body that UIManager arranges.
        var page = root.Add(new StackLayout("MainLayout"));
        page.Rect.Fill();

        // ---- Header band: LOG OUT and CACHE on the left, help and DETAILS on the right ----
        var header = page.Add(new StackLayout("Header", Axis.Horizontal)
        {
            Color = Theme.Surface,
            Padding = new Insets(Theme.ScreenPadding, 0, Theme.ScreenPadding, 0),
            Spacing = Theme.ControlGap,
            CrossAlign = LayoutAlign.Center,
        });
        header.Rect.AnchorMin = new Vector2(0, 1);
        header.Rect.AnchorMax = new Vector2(1, 1);
        header.Rect.Pivot = new Vector2(0.5f, 0.5f);
        header.Rect.Size = new Vector2(0, HeaderHeight);
        header.Rect.Y = -HeaderHeight / 2;
        var rule = header.Add(new ImageElement("HeaderRule") { Color = Theme.Border, InterceptsTouches = false });
        rule.Rect.Rules.Overlay = true;
        rule.Rect.AnchorMin = new Vector2(0, 0);
        rule.Rect.AnchorMax = new Vector2(1, 0);
        rule.Rect.Pivot = new Vector2(0.5f, 0);
        rule.Rect.Size = new Vector2(0, 2);

        // Added in reading order, left to right, because Tab follows the order of the tree.
        var logout = header.Add(ScreenKit.Secondary(services, "LogoutButton", "LOG OUT", 24));
        logout.Rect.Size = new Vector2(HeaderButtonWidth, ScreenKit.SmallButtonHeight);
        header.Add(new Element("HeaderSpaceLeft")).Rect.Rules.Width = SizeRule.Fill();
        header.Add(new Element("HeaderSpaceRight")).Rect.Rules.Width = SizeRule.Fill();
        var help = header.Add(ScreenKit.Secondary(services, "HelpButton", "?", 34));
        help.Rect.Size = new Vector2(ScreenKit.SmallButtonHeight, ScreenKit.SmallButtonHeight);
        help.CornerRadius = ScreenKit.SmallButtonHeight / 2;
        var details = header.Add(ScreenKit.Secondary(services, "DetailsButton", "DETAILS", 24));
        details.Rect.Size = new Vector2(HeaderButtonWidth, ScreenKit.SmallButtonHeight);

        // ---- The body: the media column (event row, preview, video line) and the controls column ----
        var body = page.Add(new StackLayout("Body") { Padding = new Insets(Theme.ScreenPadding, Theme.SectionGap, Theme.ScreenPadding, Theme.ScreenPadding), Spacing = Theme.SectionGap });
        body.Rect.Rules.Height = SizeRule.Fill();
        var columns = body.Add(new StackLayout("Columns") { Spacing = Theme.SectionGap });
        columns.Rect.Rules.Height = SizeRule.Fill();
        var media = columns.Add(new StackLayout("MediaColumn") { Spacing = Theme.ControlGap });
        var controls = columns.Add(new StackLayout("ControlsColumn") { Spacing = Theme.ControlGap, Justify = LayoutAlign.End });

        // ---- Event row: thumbnail in a rounded mask, name and details, watermark ----
        var eventRow = media.Add(new StackLayout("EventRow", Axis.Horizontal) { Spacing = Theme.SectionGap, CrossAlign = LayoutAlign.Center });
        eventRow.Rect.Rules.Height = SizeRule.Fixed(MaskSize);
        var mask = eventRow.Add(new ImageElement("EventIconMask") { Color = Theme.SurfaceRaised, CornerRadius = MaskRadius, InterceptsTouches = false });
        mask.Rect.AnchorMin = mask.Rect.AnchorMax = new Vector2(0, 1);
        mask.Rect.Pivot = new Vector2(0.5f, 0.5f);
        mask.Rect.Size = new Vector2(MaskSize, MaskSize);
        var thumbnail = mask.Add(new ImageElement("EventThumbnail") { InterceptsTouches = false });
        thumbnail.Rect.Fill();
        // The corners and the ring are laid over the thumbnail on purpose: they round it.
        var corners = mask.Add(new ImageElement("EventIconCorners", ScreenKit.RoundedCorners(380, MaskRadius * 2, Theme.Background)) { InterceptsTouches = false });
        corners.Rect.Fill();
        corners.Rect.Rules.Overlay = true;
        var ring = mask.Add(new ImageElement("EventIconRing") { Color = UiColor.Clear, CornerRadius = MaskRadius, BorderColor = Theme.Border, BorderWidth = 2, InterceptsTouches = false });
        ring.Rect.Fill();
        ring.Rect.Rules.Overlay = true;

        var eventText = eventRow.Add(new StackLayout("EventText") { Spacing = Theme.TextGap, Justify = LayoutAlign.Center });
        eventText.Rect.Rules.Width = SizeRule.Fill();
        eventText.Rect.Rules.Height = SizeRule.Content;
        var title = eventText.Add(new Label("EventTitle", "", 34) { Bold = true, Color = Theme.TextPrimary, Wrap = true, VerticalAlign = TextVerticalAlign.Bottom });
        title.Rect.Rules.Height = SizeRule.Content;
        var subtitle = eventText.Add(new Label("EventSubtitle", "", 24) { Color = Theme.TextSecondary, Wrap = true, VerticalAlign = TextVerticalAlign.Top });
        subtitle.Rect.Rules.Height = SizeRule.Content;

        var tile = eventRow.Add(new ImageElement("EventWatermarkFrame") { Color = Theme.Surface, CornerRadius = 18, BorderColor = Theme.Border, BorderWidth = 2, InterceptsTouches = false });
        tile.Rect.Size = new Vector2(MaskSize * 3 / 4, MaskSize);
        var watermark = tile.Add(new ImageElement("EventWatermark") { PreserveAspect = true, InterceptsTouches = false });
        watermark.Rect.Fill(8, 8, 8, 8);

        // ---- The sketch preview (a calm placeholder until a sketch is picked): 3:4, as large as the rest allows ----
        // The preview and the line under it stay together, beside or under the event row.
        var previewColumn = media.Add(new StackLayout("PreviewColumn") { Spacing = Theme.TextGap, Justify = LayoutAlign.Center });
        previewColumn.Rect.Rules.Width = SizeRule.Fill();
        previewColumn.Rect.Rules.Height = SizeRule.Fill();
        var preview = previewColumn.Add(new ImageElement("UploadPreview") { Color = Theme.Surface, CornerRadius = 28, BorderColor = Theme.Border.WithAlpha(0.7f), BorderWidth = 1.5f, InterceptsTouches = false });
        preview.Rect.AnchorMin = preview.Rect.AnchorMax = new Vector2(0.5f, 1);
        preview.Rect.Pivot = new Vector2(0.5f, 1);
        preview.Rect.Size = new Vector2(390, 520);
        preview.Rect.Rules.Height = SizeRule.Fill();
        preview.Rect.Rules.Aspect = 0.75f;
        var silhouette = preview.Add(new ImageElement("UploadPreviewPlaceholder", GeneratedSprites.Portrait(300, 400, Theme.Surface, Theme.Border)) { PreserveAspect = true, InterceptsTouches = false });
        silhouette.Rect.Fill(40, 40, 40, 90);
        silhouette.Alpha = 0.7f;
        var caption = preview.Add(new Label("UploadPreviewCaption", "Sketch preview", 23) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        caption.Rect.AnchorMin = new Vector2(0, 0);
        caption.Rect.AnchorMax = new Vector2(1, 0);
        caption.Rect.Pivot = new Vector2(0.5f, 0);
        caption.Rect.Size = new Vector2(0, 34);
        caption.Rect.Y = 34;

        // ---- Above the order controls: the status band (the online tab, the short notices), in rows of its
        // own: side by side where both fit, else one above the other ----
        var status = controls.Add(new GridLayout("StatusBand") { Spacing = Theme.ControlGap, MinCellWidth = 320, MaxColumns = 2, CellAlign = LayoutAlign.Center });
        status.Rect.Rules.Height = SizeRule.Content.AtLeast(StatusBandHeight);

        var orderFlow = OrderFlow.Build(screen, services, client, preview);
        var cacheList = CacheListPanel.Build(screen, services, client, orderFlow.Chain, header, logout);
        orderFlow.Submission.CacheList = cacheList.Display;
        orderFlow.Chain.CacheList = cacheList.Display;
        ResendWiring.Build(screen, services, client, orderFlow.Chain, header);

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

        // The layout follows the window's shape, also while it is resized: a portrait window stacks the
        // columns, a landscape one puts them side by side, whichever gives the larger preview; displays
        // taller than 19.5:9 (a notch or a camera hole at the top) get a taller header.
        layout.AttachColumns(media, controls);
        layout.AttachLayout(ui, page, body, columns, eventRow, status);
        // The video line goes under the preview; the notice into the status band; the order area under them.
        previewColumn.Add(preview.Find("VideoDetails")!);
        if (root.Find("ResendNotice") is { } notice)
        {
            status.Add(notice);
            notice.Rect.Rules.Height = SizeRule.Fixed(StatusBandHeight);
        }

        layout.AddToControls(root.Find("OrderArea")!);
        if (root.Find("CustomerSheet") is ImageElement sheet)
        {
            // Beside a wide enough controls column the sheet covers that column only; otherwise the whole width.
            layout.LayoutChanged += sideBySide => CustomerPanel.FitWidth(sheet, sideBySide && controls.Rect.ActualSize.X >= MainScreenLayout.MinSideControlsWidth - 0.5f ? controls.Rect : null);
        }

        screen.OnCanvasSize(layout.ApplyShape);

        return new Controllers(main, eventLoader, layout, helpManager);
    }
}
