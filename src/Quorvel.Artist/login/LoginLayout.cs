using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Fits the login screen's one centred column to the canvas height. A tall canvas shows the column as
/// designed: the brand mark, the title and the tagline stacked above the panels, the version label at
/// the bottom of the screen. A short one (a landscape window, or a portrait one nearly square) gets the
/// compact column: the mark beside the title in one row with the version label at its end, no tagline,
/// the panels right under it, and the event list one card shorter (it scrolls). Either way nothing is cut
/// off or overlaps. The loading icon is not placed here: it turns in the spot the controller gives it.
/// </summary>
public sealed class LoginLayout
{
    /// <summary>The least canvas height that shows the full column with room for the version label below it.</summary>
    public const float FullColumnMinCanvasHeight = 1420;

    /// <summary>How far the panels start below the compact column's top: the brand row and a gap.</summary>
    public const float CompactPanelTop = 114;

    /// <summary>What the compact column takes off the event list: one card and its gap.</summary>
    public const float CompactListCut = EventCard.Height + 12;

    private readonly Element _column;
    private readonly Label _title;
    private readonly Element _mark;
    private readonly Element _tagline;
    private readonly Label _version;
    private readonly Element[] _panels;
    private readonly Element _eventCard;
    private readonly Element _eventList;
    private readonly Element[] _belowList;
    private readonly Element[] _parts;
    private readonly (Vector2 Position, Vector2 Size, Vector2 Pivot, Vector2 AnchorMin, Vector2 AnchorMax)[] _designed;
    private readonly TextAlign _titleAlign;
    private readonly TextAlign _versionAlign;

    /// <summary>Takes the column's parts from the built login screen under <paramref name="root"/>.</summary>
    public LoginLayout(Element root, Element column, Element mark, Label title, Element tagline, Label version, params Element[] panels)
    {
        _column = column;
        _mark = mark;
        _title = title;
        _tagline = tagline;
        _version = version;
        _panels = panels;
        _eventCard = Find(root, "EventSelectCard");
        _eventList = Find(root, "EventCards");
        _belowList = [Find(root, "BackButton"), Find(root, "EventHelpButton")];
        _titleAlign = title.Align;
        _versionAlign = version.Align;
        _parts = [_column, _mark, _title, _version, _eventCard, _eventList, .. _belowList, .. _panels];
        _designed = [.. _parts.Select(e => (e.Rect.AnchoredPosition, e.Rect.Size, e.Rect.Pivot, e.Rect.AnchorMin, e.Rect.AnchorMax))];
    }

    /// <summary>Whether the compact column is in use.</summary>
    public bool IsCompact { get; private set; }

    /// <summary>Lays the column out for a canvas of <paramref name="canvas"/> units.</summary>
    public void Apply(Vector2 canvas)
    {
        IsCompact = canvas.Y < FullColumnMinCanvasHeight;
        for (var i = 0; i < _parts.Length; i++)
        {
            var rect = _parts[i].Rect;
            var d = _designed[i];
            rect.AnchorMin = d.AnchorMin;
            rect.AnchorMax = d.AnchorMax;
            rect.Pivot = d.Pivot;
            rect.Size = d.Size;
            // A panel's X belongs to the slide between the panels; only its height on the column is set here.
            rect.AnchoredPosition = Array.IndexOf(_panels, _parts[i]) >= 0 ? d.Position with { X = rect.X } : d.Position;
        }

        _title.Align = _titleAlign;
        _version.Align = _versionAlign;
        _tagline.SetActive(!IsCompact);
        if (!IsCompact)
        {
            return;
        }

        _eventCard.Rect.Height -= CompactListCut;
        _eventList.Rect.Height -= CompactListCut;
        foreach (var below in _belowList)
        {
            below.Rect.Y += CompactListCut;
        }

        foreach (var panel in _panels)
        {
            panel.Rect.Y = -CompactPanelTop;
        }

        var columnHeight = CompactPanelTop + _panels.Max(p => p.Rect.Height) - CompactListCut;
        _column.Rect.Size = _column.Rect.Size with { Y = columnHeight };
        _mark.Rect.Size = new Vector2(84, 84);
        _mark.Rect.AnchoredPosition = new Vector2(-(UiSystem.CanvasWidth / 2) + 44 + 42, -6);
        _title.Align = TextAlign.Left;
        _title.Rect.AnchorMin = _title.Rect.AnchorMax = new Vector2(0.5f, 1);
        _title.Rect.Pivot = new Vector2(0, 1);
        _title.Rect.Size = new Vector2(380, 66);
        _title.Rect.AnchoredPosition = new Vector2(-(UiSystem.CanvasWidth / 2) + 44 + 84 + 22, -15);

        // The version label goes to the end of the brand row: the column's top edge is this far below the canvas's.
        var columnTop = ((canvas.Y - columnHeight) / 2) - _column.Rect.Y;
        _version.Align = TextAlign.Right;
        _version.Rect.AnchorMin = _version.Rect.AnchorMax = new Vector2(0.5f, 1);
        _version.Rect.Pivot = new Vector2(1, 0.5f);
        _version.Rect.Size = new Vector2(220, 30);
        _version.Rect.AnchoredPosition = new Vector2((UiSystem.CanvasWidth / 2) - 44, -(columnTop + 48));
    }

    private static Element Find(Element root, string name) =>
        root.Find(name) ?? throw new InvalidOperationException($"The login screen has no element named \"{name}\".");
}
