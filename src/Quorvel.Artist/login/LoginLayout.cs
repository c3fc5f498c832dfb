using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Fits the login screen's one centred column to the canvas height. A tall canvas shows the column as
/// designed: the brand mark, the title and the tagline stacked above the panels, the version label at
/// the bottom of the screen. A short one (a landscape window, or a portrait one nearly square) gets the
/// compact column: the brand becomes one row (the mark, the title and the version label at its end), no
/// tagline, the panels right under it, and the event list one card shorter (it scrolls). The column is
/// a layout container, so either way nothing is cut off or overlaps. The loading icon is not placed
/// here: it turns in the spot the controller gives it.
/// </summary>
public sealed class LoginLayout
{
    /// <summary>The least canvas height that shows the full column with room for the version label below it.</summary>
    public const float FullColumnMinCanvasHeight = 1420;

    /// <summary>How far the panels start below the compact column's top: the brand row and a gap.</summary>
    public const float CompactPanelTop = CompactBrandHeight + CompactGap;

    /// <summary>What the compact column takes off the event list: one card and its gap.</summary>
    public const float CompactListCut = EventCard.Height + 12;

    /// <summary>The margin above the full column's brand mark.</summary>
    public const float BrandTopMargin = 20;

    /// <summary>The gap between the mark, the title and the tagline of the full column.</summary>
    public const float BrandGap = 22;

    /// <summary>Height of the compact column's brand row.</summary>
    private const float CompactBrandHeight = 90;

    /// <summary>The gap between the compact brand row and the panels.</summary>
    private const float CompactGap = 24;

    private const float CompactMarkSize = 84;

    private const float FullMarkSize = 100;

    private readonly Element _root;
    private readonly StackLayout _column;
    private readonly StackLayout _brand;
    private readonly Label _title;
    private readonly Element _mark;
    private readonly Element _tagline;
    private readonly Label _version;
    private readonly Element[] _panels;
    private readonly Element _eventCard;
    private readonly Element _eventList;
    private readonly Element[] _belowList;
    private readonly Element[] _parts;
    private readonly (Vector2 Position, Vector2 Size)[] _designed;
    private readonly float _columnSpacing;
    private readonly float _slotHeight;

    /// <summary>Takes the column's parts from the built login screen under <paramref name="root"/>.</summary>
    public LoginLayout(Element root, StackLayout column, StackLayout brand, Element mark, Label title, Element tagline, Label version, params Element[] panels)
    {
        _root = root;
        _column = column;
        _brand = brand;
        _mark = mark;
        _title = title;
        _tagline = tagline;
        _version = version;
        _panels = panels;
        _eventCard = Find(root, "EventSelectCard");
        _eventList = Find(root, "EventCards");
        _belowList = [Find(root, "BackButton"), Find(root, "EventHelpButton")];
        _parts = [_eventCard, _eventList, .. _belowList, .. _panels];
        _designed = [.. _parts.Select(e => (e.Rect.AnchoredPosition, e.Rect.Size))];
        _columnSpacing = column.Spacing;
        _slotHeight = panels.Max(p => p.Rect.Height);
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
            rect.Size = _designed[i].Size;
            // A panel's X belongs to the slide between the panels; only its height is set here.
            rect.AnchoredPosition = Array.IndexOf(_panels, _parts[i]) >= 0 ? _designed[i].Position with { X = rect.X } : _designed[i].Position;
        }

        var cut = IsCompact ? CompactListCut : 0;
        _eventCard.Rect.Height -= cut;
        _eventList.Rect.Height -= cut;
        foreach (var below in _belowList)
        {
            below.Rect.Y += cut;
        }

        foreach (var panel in _panels)
        {
            panel.Rect.Height -= cut;
        }

        if (_column.Find("Panels") is { } slot)
        {
            slot.Rect.Rules.Height = SizeRule.Fixed(_slotHeight - cut);
        }

        _tagline.SetActive(!IsCompact);
        _column.Spacing = IsCompact ? CompactGap : _columnSpacing;
        _brand.Axis = IsCompact ? Axis.Horizontal : Axis.Vertical;
        _brand.Spacing = IsCompact ? 22 : BrandGap;
        _brand.Padding = IsCompact ? new Insets(44, 0, 44, 0) : new Insets(0, BrandTopMargin, 0, 0);
        _brand.Rect.Rules.Height = IsCompact ? SizeRule.Fixed(CompactBrandHeight) : SizeRule.Content;
        var markSize = IsCompact ? CompactMarkSize : FullMarkSize;
        _mark.Rect.Size = new Vector2(markSize, markSize);
        _title.Align = IsCompact ? TextAlign.Left : TextAlign.Center;
        _title.Rect.Rules.Width = IsCompact ? SizeRule.Fill() : SizeRule.Own;
        _title.Rect.Rules.Height = SizeRule.Fixed(66);
        _tagline.Rect.Rules.Height = SizeRule.Fixed(36);

        // The version label ends the brand row, or sits at the foot of the screen under the full column.
        if (IsCompact)
        {
            _brand.Add(_version);
            _version.Align = TextAlign.Right;
            _version.Rect.Size = new Vector2(220, 30);
        }
        else
        {
            var overlay = _root.Find("FadeOverlay");
            _root.Insert(overlay is null ? _root.Children.Count : _root.IndexOf(overlay), _version);
            _version.Align = TextAlign.Center;
            _version.Rect.Place(0.5f, 0, 0, 34, 600, 30);
        }
    }

    private static Element Find(Element root, string name) =>
        root.Find(name) ?? throw new InvalidOperationException($"The login screen has no element named \"{name}\".");
}
