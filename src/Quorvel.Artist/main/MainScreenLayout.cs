using System.Numerics;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Lays the main screen out for the window's shape, on every resize. The screen has two columns: the
/// media column (the event row and the sketch preview) and the controls column (the order controls and,
/// later, the cache list). A portrait canvas stacks them: the media column is the 800-unit design,
/// centred, and the controls column the band under the preview. A landscape canvas wide enough puts them
/// side by side under the header: media on the left, controls on the right. A display taller than
/// 19.5:9 gets the notch layout (<see cref="AdjustForNotchDevice"/>), and loses it again when the window
/// is resized back.
/// </summary>
public sealed class MainScreenLayout : Behaviour
{
    /// <summary>The header's height on a notched display.</summary>
    public const float NotchHeaderHeight = 200;

    /// <summary>The gap between the header and the event icon's mask on a notched display.</summary>
    public const float MaskGap = 15;

    /// <summary>Height over width beyond which a display usually has a notch or camera hole at the top.</summary>
    public const float NotchAspect = 19.5f / 9;

    /// <summary>The narrowest controls column placed beside the media column; a narrower landscape canvas stacks them.</summary>
    public const float MinSideControlsWidth = 560;

    /// <summary>The gap between the preview and the controls column under it.</summary>
    public const float ColumnMargin = 32;

    private readonly (Vector2 Size, Vector2 Position) _header;
    private readonly Vector2 _maskPosition;
    private readonly Vector2 _previewPosition;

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
    /// The column the order controls (and the cache list) go into: add a panel as its child and stretch it
    /// over the column (or part of it); the column is placed for the window's shape on every resize.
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

        SideBySide = canvas.X >= UiSystem.CanvasWidth + MinSideControlsWidth;
        if (MediaColumn is { } media && ControlsColumn is { } controls)
        {
            PlaceColumns(canvas, media.Rect, controls.Rect);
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
    /// Moves <paramref name="panel"/> into the controls column and keeps it there; it keeps its own anchors,
    /// now within the column (which ends at the canvas's bottom edge and has no margins of its own).
    /// </summary>
    public T AddToControls<T>(T panel)
        where T : Element
    {
        var controls = ControlsColumn ?? throw new InvalidOperationException("The columns are not attached yet.");
        controls.Add(panel);
        return panel;
    }

    private void PlaceColumns(Vector2 canvas, LayoutRect media, LayoutRect controls)
    {
        // The media column is the 800-unit design, full height; its rows are placed from its top edge.
        media.AnchorMin = new Vector2(SideBySide ? 0 : 0.5f, 0);
        media.AnchorMax = new Vector2(SideBySide ? 0 : 0.5f, 1);
        media.Pivot = new Vector2(SideBySide ? 0 : 0.5f, 0.5f);
        media.Size = new Vector2(UiSystem.CanvasWidth, 0);
        if (SideBySide)
        {
            // Media in the left half (centred in it when the half is wider than the design), controls in
            // the rest, from under the header to the bottom edge.
            var mediaLeft = Math.Max(0, ((canvas.X / 2) - UiSystem.CanvasWidth) / 2);
            media.AnchoredPosition = new Vector2(mediaLeft, 0);
            var left = mediaLeft + UiSystem.CanvasWidth;
            var top = Header.Height;
            controls.AnchorMin = Vector2.Zero;
            controls.AnchorMax = Vector2.One;
            controls.Pivot = new Vector2(0.5f, 0.5f);
            controls.Size = new Vector2(-left, -top);
            controls.AnchoredPosition = new Vector2(left / 2, -top / 2);
        }
        else
        {
            media.AnchoredPosition = Vector2.Zero;
            // Under the preview, across the centred design width, down to the bottom edge.
            var top = -UploadPreview.Y + UploadPreview.Height + ColumnMargin;
            controls.AnchorMin = new Vector2(0.5f, 0);
            controls.AnchorMax = new Vector2(0.5f, 1);
            controls.Pivot = new Vector2(0.5f, 0.5f);
            controls.Size = new Vector2(UiSystem.CanvasWidth, -top);
            controls.AnchoredPosition = new Vector2(0, -top / 2);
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
