using System.Numerics;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Lays the main screen out for the window's shape, on every resize, with one rule for every shape: all
/// controls inside the window at touch size, nothing over anything, and the sketch preview as large as
/// the rest allows. The screen's body has two columns: the media column (the event row, the preview and
/// the video line) and the controls column (the status band and the order controls). Each arrangement of
/// <see cref="Arrangement"/> is laid out and the one that gives the largest preview is kept: a tall window
/// stacks everything, a nearly square or 3:4 one puts the event row across the top and the preview and the
/// controls side by side under it, a landscape one stands the event's column, the preview and the
/// controls side by side. A low canvas gets the compact header and event row. A display taller than 19.5:9 gets the
/// notch layout (<see cref="AdjustForNotchDevice"/>), and loses it again when the window is resized back.
/// </summary>
public sealed class MainScreenLayout : Behaviour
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

    /// <summary>The gap between the preview and the controls column under it.</summary>
    public const float ColumnMargin = Theme.SectionGap;

    /// <summary>Width of the event's column beside the preview (its thumbnail, name and watermark one above the other).</summary>
    public const float EventColumnWidth = 260;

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

    public MainScreenLayout(AppServices services, LayoutRect header, LayoutRect eventIconMask, LayoutRect uploadPreview)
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

    /// <summary>The arrangement in use.</summary>
    public Arrangement Current { get; private set; }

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
            // Every arrangement is laid out; the one with the largest preview stays (a tie keeps the earlier).
            var best = Arrangement.Stacked;
            var bestWidth = -1f;
            foreach (var arrangement in Enum.GetValues<Arrangement>())
            {
                Arrange(canvas, media, controls, arrangement);
                var width = UploadPreview.ActualSize.X;
                if (width > bestWidth + 0.5f)
                {
                    (best, bestWidth) = (arrangement, width);
                }
            }

            Arrange(canvas, media, controls, best);
            Current = best;
            SideBySide = best != Arrangement.Stacked;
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
    private void Arrange(Vector2 canvas, StackLayout media, StackLayout controls, Arrangement arrangement)
    {
        var page = _page!;
        var body = _body!;
        var columns = _columns!;
        var eventRow = _eventRow!;
        var sideBySide = arrangement != Arrangement.Stacked;
        var inEventColumn = arrangement == Arrangement.EventColumn;

        // The event row: compact on a low canvas; its thumbnail square, the watermark 3:4 beside it.
        var rowHeight = canvas.Y < CompactBelowHeight ? MainScreen.CompactMaskSize : MainScreen.MaskSize;
        EventIconMask.Size = new Vector2(rowHeight, rowHeight);
        if (eventRow.Find("EventWatermarkFrame") is { } tile)
        {
            tile.Rect.Size = new Vector2(rowHeight * 3 / 4, rowHeight);
        }

        // As a column (left of the preview) its parts stand one above the other, centred.
        eventRow.Axis = inEventColumn ? Axis.Vertical : Axis.Horizontal;
        eventRow.Rect.Rules.Width = inEventColumn ? SizeRule.Fixed(EventColumnWidth) : SizeRule.Own;
        eventRow.Rect.Rules.Height = inEventColumn ? SizeRule.Own : SizeRule.Fixed(rowHeight);
        if (eventRow.Find("EventText") is StackLayout text)
        {
            text.Justify = inEventColumn ? LayoutAlign.Start : LayoutAlign.Center;
            foreach (var label in text.Children.OfType<Label>())
            {
                label.Align = inEventColumn ? TextAlign.Center : TextAlign.Left;
            }
        }

        var rowAbove = arrangement == Arrangement.RowAbove;
        var owner = rowAbove ? (Element)body : media;
        if (!ReferenceEquals(eventRow.Parent, owner))
        {
            owner.Insert(0, eventRow);
        }

        media.Axis = inEventColumn ? Axis.Horizontal : Axis.Vertical;
        media.Spacing = inEventColumn ? Theme.SectionGap : Theme.ControlGap;
        columns.Axis = sideBySide ? Axis.Horizontal : Axis.Vertical;
        media.Rect.Rules.Height = sideBySide ? SizeRule.Own : SizeRule.Fill();
        var (mediaWidth, controlsWidth) = sideBySide ? Widths(canvas, arrangement, rowHeight) : (canvas.X, canvas.X);
        // On a very wide canvas the two columns take what they need and stand centred together.
        var spare = canvas.X - body.Padding.Horizontal - columns.Spacing - mediaWidth - controlsWidth;
        media.Rect.Rules.Width = !sideBySide ? SizeRule.Own : spare > 0 ? SizeRule.Fixed(mediaWidth) : SizeRule.Fill();
        columns.Justify = LayoutAlign.Center;
        controls.Rect.Rules.Width = sideBySide ? SizeRule.Fixed(controlsWidth) : SizeRule.Own;
        controls.Rect.Rules.Height = sideBySide ? SizeRule.Own : SizeRule.Content;
        controls.Justify = sideBySide ? LayoutAlign.Center : LayoutAlign.End;

        // The online tab takes the header's middle where the header has room, else the status band's start.
        if (Header.Element is StackLayout header && (header.Find("OnlineIndicator") ?? _statusBand!.Find("OnlineIndicator")) is { } tab)
        {
            var right = header.Find("HeaderSpaceRight")!;
            if (canvas.X >= TabInHeaderWidth)
            {
                if (!ReferenceEquals(tab.Parent, header) || header.IndexOf(tab) + 1 != header.IndexOf(right))
                {
                    header.Remove(tab);
                    header.Insert(header.IndexOf(right), tab);
                }
            }
            else if (!ReferenceEquals(tab.Parent, _statusBand))
            {
                _statusBand!.Insert(0, tab);
            }
        }

        // A narrow controls column has no room for the key hints: the email address then takes the
        // button's whole width (the keys work all the same).
        var roomy = !sideBySide || controlsWidth >= MinSideControlsWidth;
        if (controls.Find("EmailButton") is Button email)
        {
            var inset = roomy ? OrderArea.KeyHintRoom / 2 : 24;
            email.Label.Rect.Fill(inset, 0, inset, 0);
        }

        var measurer = _ui?.Measurer ?? ApproximateTextMeasurer.Instance;
        page.Arrange(canvas, measurer);
        ShowKeyHintsThatFit(page, measurer, roomy ? null : controls);
    }

    /// <summary>
    /// The widths of the columns side by side: the media column as wide as the preview at the size the
    /// height allows (with the event row or column beside it), the controls column what that leaves,
    /// within the least and the most a controls column may be.
    /// </summary>
    private (float Media, float Controls) Widths(Vector2 canvas, Arrangement arrangement, float rowHeight)
    {
        var body = _body!;
        var inner = canvas.X - body.Padding.Horizontal;
        var height = canvas.Y - Header.Height - body.Padding.Vertical - OrderArea.VideoLineHeight - Theme.TextGap;
        height -= arrangement switch
        {
            Arrangement.RowAbove => rowHeight + body.Spacing,
            _ => 0,
        };
        var previewWidth = Math.Max(0, height) * 3 / 4;
        var mediaWidth = arrangement switch
        {
            Arrangement.EventColumn => EventColumnWidth + Theme.SectionGap + previewWidth,
            _ => previewWidth,
        };
        return (mediaWidth, Math.Clamp(inner - _columns!.Spacing - mediaWidth, NarrowControlsWidth, MaxControlsWidth));
    }

    /// <summary>
    /// Shows a button's key hint only where it fits beside the button's centred text (a narrow column
    /// has no room for "Ctrl+Enter" beside SUBMIT; the key works all the same), and none inside
    /// <paramref name="withoutHints"/>.
    /// </summary>
    private static void ShowKeyHintsThatFit(Element page, ITextMeasurer measurer, Element? withoutHints)
    {
        // Buttons side by side show their hints together or not at all, so a row never looks half done.
        var groups = page.Descendants().OfType<Button>()
            .Select(button => (Button: button, Hint: button.Find(button.Name + "KeyHint")))
            .Where(b => b.Hint is not null)
            .GroupBy(b => b.Button.Parent);
        foreach (var group in groups)
        {
            var show = group.All(b => HintFits(b.Button, b.Hint!, measurer) && (withoutHints is null || !b.Button.IsSelfOrDescendantOf(withoutHints)));
            foreach (var (_, hint) in group)
            {
                hint!.SetActive(show);
            }
        }
    }

    private static bool HintFits(Button button, Element hint, ITextMeasurer measurer)
    {
        var width = button.Rect.ActualSize.X;
        // A text that is fitted to its label (the email button's) never runs wider than the label.
        var text = button.Label.Active ? Math.Min(measurer.Width(button.Label.Text, button.Label.FontSize, button.Label.Bold), button.Label.Rect.ActualSize.X) : 0;
        var hintSpan = -hint.Rect.X + hint.Rect.Width + (Theme.ControlGap / 2);
        return (width / 2) - (text / 2) >= hintSpan;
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
