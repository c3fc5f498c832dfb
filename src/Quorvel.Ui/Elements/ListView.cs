using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// A vertical list: a clipping viewport whose <see cref="Content"/> holds the rows, laid out top to
/// bottom. The content's children are exactly the rows, in order. It scrolls with the wheel, by
/// dragging and with the arrow, page and Home/End keys; the content's anchored y is the scroll offset.
/// </summary>
public class ListView : ImageElement
{
    public ListView(string name)
        : base(name)
    {
        ClipChildren = true;
        Color = UiColor.Clear;
        Content = Add(new Element(name + "Content"));
        Content.Rect.TopBand(0, 0);
    }

    /// <summary>The container of the rows.</summary>
    public Element Content { get; }

    /// <summary>Makes a new row; <see cref="AddRow()"/> calls it.</summary>
    public Func<Element>? RowTemplate { get; set; }

    /// <summary>Space between rows.</summary>
    public float Spacing { get; set; } = 12;

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 80;

    /// <summary>Whether rows are stretched to the list's width (their own width is then an inset).</summary>
    public bool StretchRows { get; set; } = true;

    /// <summary>
    /// Whether the host draws its thin scroll indicator along the list's right edge while the rows are
    /// taller than the view; off for a list that the screen gives a scroll bar of its own.
    /// </summary>
    public bool ShowsScrollIndicator { get; set; } = true;

    /// <summary>The rows, in order.</summary>
    public IReadOnlyList<Element> Rows => Content.Children;

    /// <summary>Creates a row from the template at the end of the list.</summary>
    public Element AddRow()
    {
        var template = RowTemplate ?? throw new InvalidOperationException($"The list \"{Name}\" has no row template.");
        return AddRow(template());
    }

    /// <summary>Adds a made row at the end of the list.</summary>
    public Element AddRow(Element row)
    {
        Content.Add(row);
        Layout();
        return row;
    }

    /// <summary>Destroys every row.</summary>
    public void RemoveAllRows()
    {
        Content.DestroyChildren();
        Layout();
    }

    /// <summary>The position of a row in the list, or -1.</summary>
    public int IndexOfRow(Element row) => Content.IndexOf(row);

    /// <summary>How far the content is scrolled down, in canvas units.</summary>
    public float ScrollOffset
    {
        get => Content.Rect.Y;
        set => Content.Rect.Y = Math.Clamp(value, 0, MaxScroll);
    }

    /// <summary>Height of all rows with spacing and padding.</summary>
    public float ContentHeight
    {
        get
        {
            var rows = Content.Children.Where(r => r.Active).ToList();
            return PaddingTop + PaddingBottom + rows.Sum(r => r.Rect.Height) + (Spacing * Math.Max(0, rows.Count - 1));
        }
    }

    public float ViewportHeight => Rect.ActualSize.Y;

    /// <summary>The largest scroll offset: the last row's bottom at the viewport's bottom.</summary>
    public float MaxScroll => Math.Max(0, ContentHeight - ViewportHeight);

    /// <summary>Puts the content back to its origin (anchored position 0, 0): the first row shows at the top.</summary>
    public void ResetScroll() => Content.Rect.AnchoredPosition = Vector2.Zero;

    /// <summary>Scrolls by <paramref name="delta"/> canvas units (positive scrolls down), within the content.</summary>
    public void ScrollBy(float delta) => ScrollOffset = ScrollOffset + delta;

    /// <summary>Scrolls the least amount that brings <paramref name="row"/> into view.</summary>
    public void ScrollIntoView(Element row)
    {
        // The list's own height may not be known yet (its panel opened in this frame): the layout pass
        // runs first, so that the row is kept within the height the list will have when it is drawn.
        Ui?.UpdateLayout();
        Layout();
        var top = -row.Rect.Y;
        var bottom = top + row.Rect.Height;
        if (top < ScrollOffset)
        {
            ScrollOffset = top;
        }
        else if (bottom > ScrollOffset + ViewportHeight)
        {
            ScrollOffset = bottom - ViewportHeight;
        }
    }

    /// <summary>Handles a scrolling key; true when the list used it.</summary>
    public bool HandleKey(Key key)
    {
        var page = Math.Max(WheelStep, ViewportHeight - WheelStep);
        switch (key)
        {
            case Key.Up:
                ScrollBy(-WheelStep);
                return true;
            case Key.Down:
                ScrollBy(WheelStep);
                return true;
            case Key.PageUp:
                ScrollBy(-page);
                return true;
            case Key.PageDown:
            case Key.Space:
                ScrollBy(page);
                return true;
            case Key.Home:
                ScrollOffset = 0;
                return true;
            case Key.End:
                ScrollOffset = MaxScroll;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Stacks the rows top to bottom and keeps the scroll offset within the content.</summary>
    public void Layout()
    {
        var y = -PaddingTop;
        foreach (var row in Content.Children)
        {
            if (!row.Active)
            {
                continue;
            }

            if (StretchRows)
            {
                var inset = row.Rect.AnchorMin.X == 0 && row.Rect.AnchorMax.X == 1 ? row.Rect.Width : 0;
                row.Rect.AnchorMin = new Vector2(0, 1);
                row.Rect.AnchorMax = new Vector2(1, 1);
                row.Rect.Width = inset;
            }
            else
            {
                row.Rect.AnchorMin = row.Rect.AnchorMin with { Y = 1 };
                row.Rect.AnchorMax = row.Rect.AnchorMax with { Y = 1 };
            }

            row.Rect.Pivot = row.Rect.Pivot with { Y = 1 };
            row.Rect.Y = y;
            y -= row.Rect.Height + Spacing;
        }

        Content.Rect.Height = ContentHeight;
        var offset = Content.Rect.Y;
        if (offset > MaxScroll || offset < 0)
        {
            Content.Rect.Y = Math.Clamp(offset, 0, MaxScroll);
        }
    }
}
