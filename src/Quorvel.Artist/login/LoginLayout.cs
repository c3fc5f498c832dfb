using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Fits the login screen's one centred column to the canvas height. A tall canvas shows the column as
/// designed: the brand mark, the title and the tagline stacked above the panels and the loading icon below
/// them. A short one (a landscape window, or a portrait one nearly square) gets the compact column: the
/// mark beside the title in one row, no tagline, the loading icon at the end of that row, the panels right
/// under it and the column raised clear of the version label. Either way nothing is cut off or overlaps.
/// </summary>
public sealed class LoginLayout
{
    /// <summary>The least canvas height that shows the full column with room for the version label below it.</summary>
    public const float FullColumnMinCanvasHeight = 1420;

    /// <summary>Height of the compact column: a 96-unit brand row, a gap and the sign-in card.</summary>
    public const float CompactColumnHeight = 842;

    private const float CompactPanelTop = 114;

    private readonly Element _column;
    private readonly Label _title;
    private readonly Element _mark;
    private readonly Element _tagline;
    private readonly Element[] _panels;
    private readonly Element _spinner;
    private readonly (Vector2 Position, Vector2 Size, Vector2 Pivot, Vector2 AnchorMin, Vector2 AnchorMax)[] _designed;
    private readonly TextAlign _titleAlign;

    public LoginLayout(Element column, Element mark, Label title, Element tagline, Element spinner, params Element[] panels)
    {
        _column = column;
        _mark = mark;
        _title = title;
        _tagline = tagline;
        _spinner = spinner;
        _panels = panels;
        _titleAlign = title.Align;
        _designed = [.. Parts().Select(e => (e.Rect.AnchoredPosition, e.Rect.Size, e.Rect.Pivot, e.Rect.AnchorMin, e.Rect.AnchorMax))];
    }

    /// <summary>Whether the compact column is in use.</summary>
    public bool IsCompact { get; private set; }

    /// <summary>Lays the column out for a canvas of <paramref name="canvas"/> units.</summary>
    public void Apply(Vector2 canvas)
    {
        IsCompact = canvas.Y < FullColumnMinCanvasHeight;
        var parts = Parts();
        for (var i = 0; i < parts.Length; i++)
        {
            var rect = parts[i].Rect;
            var d = _designed[i];
            rect.AnchorMin = d.AnchorMin;
            rect.AnchorMax = d.AnchorMax;
            rect.Pivot = d.Pivot;
            rect.Size = d.Size;
            // A panel's X belongs to the slide between the panels; only its height on the column is set here.
            rect.AnchoredPosition = Array.IndexOf(_panels, parts[i]) >= 0 ? d.Position with { X = rect.X } : d.Position;
        }

        _title.Align = _titleAlign;
        _tagline.SetActive(!IsCompact);
        if (!IsCompact)
        {
            return;
        }

        // Raised by 30 units so the version label at the bottom stays clear.
        _column.Rect.Size = _column.Rect.Size with { Y = CompactColumnHeight };
        _column.Rect.Y = 30;
        _mark.Rect.Size = new Vector2(84, 84);
        _mark.Rect.AnchoredPosition = new Vector2(-236, -6);
        _title.Align = TextAlign.Left;
        _title.Rect.AnchorMin = _title.Rect.AnchorMax = new Vector2(0.5f, 1);
        _title.Rect.Pivot = new Vector2(0, 1);
        _title.Rect.Size = new Vector2(440, 66);
        _title.Rect.AnchoredPosition = new Vector2(-172, -15);
        _spinner.Rect.AnchoredPosition = new Vector2(UiSystem.CanvasWidth / 2 - 44 - 38, -48);
        foreach (var panel in _panels)
        {
            panel.Rect.Y = -CompactPanelTop;
        }
    }

    private Element[] Parts() => [_column, _mark, _title, _spinner, .. _panels];
}
