using System.Numerics;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Lays the main screen out for the window's shape, on every resize, with one rule for every shape: all
/// controls inside the window at touch size, nothing over anything, and the sketch preview as large as
/// the rest allows. The screen's body has two columns: the media column (the event row, the preview and
/// the video line) and the controls column (the status band and the order controls). They are either
/// stacked (the controls under the preview) or side by side (the controls on the right); both are tried
/// and the one that gives the larger preview is kept, so a tall window stacks and a wide or nearly square
/// one puts them side by side. Side by side, the event row stays at the top of the media column when that
/// column has room for it, else it spans both columns above them. A display taller than 19.5:9 gets the
/// notch layout (<see cref="AdjustForNotchDevice"/>), and loses it again when the window is resized back.
/// </summary>
public sealed class UIManager : Behaviour
{
    /// <summary>The header's height on a notched display.</summary>
    public const float NotchHeaderHeight = 200;

    /// <summary>The header's height on a low canvas (a landscape window), where height is scarce.</summary>
    public const float CompactHeaderHeight = 120;

    /// <summary>The canvas height under which the header and the event row are drawn compact.</summary>
    public const float CompactBelowHeight = 1100;

    /// <summary>The gap between the header and the event icon's mask on a notched display.</summary>
    public const float MaskGap = 15;

    /// <summary>Height over width beyond which a display usually has a notch or camera hole at the top.</summary>
    public const float NotchAspect = 19.5f / 9;

    /// <summary>The narrowest controls column that leaves the event row at the top of the media column beside it.</summary>
    public const float MinSideControlsWidth = 560;

    /// <summary>The narrowest controls column of all: the order buttons one above the other.</summary>
    public const float NarrowControlsWidth = 360;

    /// <summary>The widest controls column: wider buttons only look stretched.</summary>
    public const float MaxControlsWidth = 720;

    /// <summary>The share of the canvas width the controls column takes beside the media column.</summary>
    public const float ControlsShare = 0.4f;

    /// <summary>The narrowest event row: the thumbnail, room for a two-line name and the watermark.</summary>
    public const float MinEventRowWidth = 600;

    /// <summary>The gap between the preview and the controls column under it.</summary>
    public const float ColumnMargin = Theme.SectionGap;

    /// <summary>The canvas width from which the online tab sits in the header's middle instead of the status band.</summary>
    public const float TabInHeaderWidth = 1120;

    private readonly (Vector2 Size, Vector2 Position) _header;
    private readonly Vector2 _maskPosition;
    private readonly Vector2 _previewPosition;
    private UiSystem? _ui;
    private StackLayout? _page;
    private StackLayout? _body;
    private StackLayout? _columns;
    private StackLayout? _eventRow;
    private LayoutContainer? _statusBand;

    public UIManager(AppServices services, LayoutRect header, LayoutRect eventIconMask, LayoutRect uploadPreview)
        : base(services.Loop)
    {
        Header = header;
        EventIconMask = eventIconMask;
        UploadPreview = uploadPreview;
        _header = (header.Size, header.AnchoredPosition);
        _maskPosition = eventIconMask.AnchoredPosition;
        _previewPosition = uploadPreview.AnchoredPosition;
    }

    /// <summary>The header band at the top of the main screen.</summary>
    public LayoutRect Header { get; }

    /// <summary>The mask that frames the event icon.</summary>
    public LayoutRect EventIconMask { get; }

    /// <summary>The sketch upload preview.</summary>
    public LayoutRect UploadPreview { get; }

    /// <summary>The column that holds the event row and the preview; null until <see cref="AttachColumns"/>.</summary>
    public Element? MediaColumn { get; private set; }

    /// <summary>
    /// The column the order controls go into: add a panel as its child (a layout container stacks it under
    /// what is there); the column is placed for the window's shape on every resize.
    /// </summary>
    public Element? ControlsColumn { get; private set; }

    /// <summary>Whether the columns stand side by side (a landscape window) rather than stacked.</summary>
    public bool SideBySide { get; private set; }

    /// <summary>Whether the notch layout is in use.</summary>
    public bool NotchLayout { get; private set; }

    /// <summary>Raised after each layout, with whether the columns stand side by side, so panels can rearrange their insides.</summary>
    public event Action<bool>? LayoutChanged;

    /// <summary>Gives the layout its two columns; both must be children of the screen's root, the mask and preview children of the media column.</summary>
    public void AttachColumns(Element mediaColumn, Element controlsColumn)
    {
        MediaColumn = mediaColumn;
        ControlsColumn = controlsColumn;
    }

    /// <summary>
    /// Gives the layout the containers it rearranges: the page (header and body), the body, the row of
    /// the two columns, the event row and the status band; <paramref name="ui"/> measures the text.
    /// </summary>
    public void AttachLayout(UiSystem ui, StackLayout page, StackLayout body, StackLayout columns, StackLayout eventRow, LayoutContainer statusBand)
    {
        _ui = ui;
        _page = page;
        _body = body;
        _columns = columns;
        _eventRow = eventRow;
        _statusBand = statusBand;
    }

    /// <summary>Lays the screen out for a canvas of <paramref name="canvas"/> units (the responsive hook; runs on each resize).</summary>
    public void ApplyShape(Vector2 canvas)
    {
        Header.Size = _header.Size;
        Header.AnchoredPosition = _header.Position;
        EventIconMask.AnchoredPosition = _maskPosition;
        UploadPreview.AnchoredPosition = _previewPosition;
        NotchLayout = canvas.Y / canvas.X > NotchAspect + 1e-4f;
        if (NotchLayout)
        {
            AdjustForNotchDevice();
        }
        else if (canvas.Y < CompactBelowHeight)
        {
            Header.Height = CompactHeaderHeight;
        }

        if (MediaColumn is StackLayout media && ControlsColumn is StackLayout controls && _page is not null)
        {
            // Both arrangements are laid out; the one with the larger preview stays (a tie stacks).
            Arrange(canvas, media, controls, sideBySide: true);
            var beside = UploadPreview.ActualSize.X;
            Arrange(canvas, media, controls, sideBySide: false);
            var stacked = UploadPreview.ActualSize.X;
            SideBySide = beside > stacked + 0.5f;
            if (SideBySide)
            {
                Arrange(canvas, media, controls, sideBySide: true);
            }
        }
        else
        {
            SideBySide = canvas.X >= UiSystem.CanvasWidth + MinSideControlsWidth;
        }

        LayoutChanged?.Invoke(SideBySide);
    }

    /// <summary>Applies the notch layout: header, then mask, then preview, each from the values the step before set.</summary>
    public void AdjustForNotchDevice()
    {
        AdjustHeader();
        AdjustEventIconMask();
        AdjustUploadPreview();
    }

    /// <summary>
    /// Moves <paramref name="panel"/> into the controls column and keeps it there, under what the column
    /// holds already, as tall as its content.
    /// </summary>
    public T AddToControls<T>(T panel)
        where T : Element
    {
        var controls = ControlsColumn ?? throw new InvalidOperationException("The columns are not attached yet.");
        controls.Add(panel);
        return panel;
    }

    /// <summary>Sets the containers up for one arrangement and lays the page out at once.</summary>
    private void Arrange(Vector2 canvas, StackLayout media, StackLayout controls, bool sideBySide)
    {
        var page = _page!;
        var body = _body!;
        var columns = _columns!;
        var eventRow = _eventRow!;
        var inner = canvas.X - body.Padding.Horizontal;

        // The event row: compact on a low canvas; its thumbnail square, the watermark 3:4 beside it.
        var rowHeight = canvas.Y < CompactBelowHeight ? MainScreen.CompactMaskSize : MainScreen.MaskSize;
        eventRow.Rect.Rules.Height = SizeRule.Fixed(rowHeight);
        EventIconMask.Size = new Vector2(rowHeight, rowHeight);
        if (eventRow.Children.FirstOrDefault(c => c.Name == "EventWatermarkFrame") is { } tile)
        {
            tile.Rect.Size = new Vector2(rowHeight * 3 / 4, rowHeight);
        }

        var controlsWidth = Math.Clamp(canvas.X * ControlsShare, NarrowControlsWidth, MaxControlsWidth);
        var rowBesideMedia = !sideBySide || inner - columns.Spacing - controlsWidth >= MinEventRowWidth;
        if (rowBesideMedia && !ReferenceEquals(eventRow.Parent, media))
        {
            media.Insert(0, eventRow);
        }
        else if (!rowBesideMedia && !ReferenceEquals(eventRow.Parent, body))
        {
            body.Insert(0, eventRow);
        }

        columns.Axis = sideBySide ? Axis.Horizontal : Axis.Vertical;
        media.Rect.Rules.Width = sideBySide ? SizeRule.Fill() : SizeRule.Own;
        media.Rect.Rules.Height = sideBySide ? SizeRule.Own : SizeRule.Fill();
        controls.Rect.Rules.Width = sideBySide ? SizeRule.Fixed(controlsWidth) : SizeRule.Own;
        controls.Rect.Rules.Height = sideBySide ? SizeRule.Own : SizeRule.Content;

        // The online tab takes the header's middle where the header has room, else the status band's start.
        if (Header.Element is StackLayout header && (header.Find("OnlineIndicator") ?? _statusBand!.Find("OnlineIndicator")) is { } tab)
        {
            if (canvas.X >= TabInHeaderWidth)
            {
                if (!ReferenceEquals(tab.Parent, header))
                {
                    header.Insert(header.IndexOf(header.Find("HeaderSpaceRight")!), tab);
                }
            }
            else if (!ReferenceEquals(tab.Parent, _statusBand))
            {
                _statusBand!.Insert(0, tab);
            }
        }

        var measurer = _ui?.Measurer ?? ApproximateTextMeasurer.Instance;
        page.Arrange(canvas, measurer);
        ShowKeyHintsThatFit(page, measurer);
    }

    /// <summary>
    /// Shows a button's key hint only where it fits beside the button's centred text (a narrow column
    /// has no room for "Ctrl+Enter" beside SUBMIT; the key works all the same).
    /// </summary>
    private static void ShowKeyHintsThatFit(Element page, ITextMeasurer measurer)
    {
        foreach (var button in page.Descendants().OfType<Button>())
        {
            if (button.Find(button.Name + "KeyHint") is not { } hint)
            {
                continue;
            }

            var width = button.Rect.ActualSize.X;
            // A text that is fitted to its label (the email button's) never runs wider than the label.
            var text = button.Label.Active ? Math.Min(measurer.Width(button.Label.Text, button.Label.FontSize, button.Label.Bold), button.Label.Rect.ActualSize.X) : 0;
            var hintSpan = -hint.Rect.X + hint.Rect.Width + (Theme.ControlGap / 2);
            hint.SetActive((width / 2) - (text / 2) >= hintSpan);
        }
    }

    private void AdjustHeader()
    {
        Header.Height = NotchHeaderHeight;
        Header.Y = -0.5f * Header.Height;
    }

    private void AdjustEventIconMask() =>
        EventIconMask.Y = -(Header.Height + (0.5f * EventIconMask.Height) + MaskGap);

    private void AdjustUploadPreview() =>
        UploadPreview.Y = EventIconMask.Y - (0.5f * UploadPreview.Height);
}
