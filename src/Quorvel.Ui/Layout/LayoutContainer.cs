using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// An element that sizes and places its children by their <see cref="LayoutRect.Rules"/> instead of
/// by their own anchors. Each layout pass (before hit-testing and drawing, so also right after a window
/// change) measures and then arranges every container that no other container arranges, inside its own
/// rectangle; a container arranges the containers among its children with the rest of them. Inactive
/// children take no space; overlays are left where their anchors put them. A container is drawn as
/// an image (clear unless given a colour) and lets touches through unless told otherwise.
/// </summary>
public abstract class LayoutContainer : ImageElement
{
    protected LayoutContainer(string name)
        : base(name)
    {
        Color = UiColor.Clear;
        InterceptsTouches = false;
    }

    /// <summary>Space kept free inside the container's edges.</summary>
    public Insets Padding { get; set; }

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get; set; }

    /// <summary>
    /// When set, a container that no other container arranges makes its own height the height its
    /// children need at its width (as a row of a list, which then scrolls when it is taller than the view).
    /// </summary>
    public bool FitContentHeight { get; set; }

    /// <summary>The layout pass that arranged the container last.</summary>
    internal int ArrangedInPass { get; set; }

    /// <summary>The children the container places, in order: active and not overlays.</summary>
    protected IEnumerable<Element> Items => Children.Where(c => c.Active && !c.Rect.Rules.Overlay);

    /// <summary>
    /// The size the container needs inside <paramref name="available"/>, padding included, with every
    /// filling child at its minimum.
    /// </summary>
    public abstract Vector2 Measure(Vector2 available, ITextMeasurer measurer);

    /// <summary>Places the children inside a container of <paramref name="size"/>.</summary>
    public void Arrange(Vector2 size, ITextMeasurer measurer, int pass = 0)
    {
        ArrangedInPass = pass;
        ArrangeChildren(size, measurer, pass);
    }

    /// <summary>Places the children inside a container of <paramref name="size"/> (padding not yet taken off).</summary>
    protected abstract void ArrangeChildren(Vector2 size, ITextMeasurer measurer, int pass);

    /// <summary>Places <paramref name="child"/> in a slot of the container (from its top-left corner, y down), and arranges it when it is a container.</summary>
    protected static void Place(Element child, float left, float top, float width, float height, ITextMeasurer measurer, int pass)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        child.Rect.Rules.OwnSize(child.Rect.Size);
        child.Rect.SetSlot(left, top, width, height);
        child.Rect.Rules.Placed(child.Rect.Size);
        if (child is LayoutContainer container)
        {
            container.Arrange(new Vector2(width, height), measurer, pass);
        }
    }

    /// <summary>
    /// The size <paramref name="child"/> asks for along <paramref name="axis"/> when the container can
    /// give it <paramref name="available"/>: a filling child asks for its minimum.
    /// </summary>
    public static float Desired(Element child, Axis axis, Vector2 available, ITextMeasurer measurer)
    {
        var rule = child.Rect.Rules.Along(axis);
        var size = rule.Kind switch
        {
            SizeKind.Fixed => rule.Value,
            SizeKind.Fill => 0,
            SizeKind.Content => ContentSize(child, axis, available, measurer),
            _ => Own(child, axis),
        };
        return rule.Clamp(size);
    }

    /// <summary>What the content of <paramref name="child"/> needs along <paramref name="axis"/>.</summary>
    public static float ContentSize(Element child, Axis axis, Vector2 available, ITextMeasurer measurer)
    {
        switch (child)
        {
            case LayoutContainer container:
                var measured = container.Measure(available, measurer);
                return axis == Axis.Horizontal ? measured.X : measured.Y;
            case Label label:
                return TextSize(label, axis, available.X, measurer);
            case Button { Label: { Active: true } text } button:
                // The text with the insets its label keeps from the button's edges (and, across, room for round ends).
                var insetX = Math.Max(0, -text.Rect.Size.X);
                var insetY = Math.Max(0, -text.Rect.Size.Y);
                return axis == Axis.Horizontal
                    ? TextSize(text, axis, float.PositiveInfinity, measurer) + insetX + button.CornerRadius
                    : TextSize(text, axis, available.X - insetX, measurer) + insetY;
            default:
                return Own(child, axis);
        }
    }

    private static float Own(Element child, Axis axis)
    {
        var own = child.Rect.Rules.OwnSize(child.Rect.Size);
        return axis == Axis.Horizontal ? own.X : own.Y;
    }

    private static float TextSize(Label label, Axis axis, float width, ITextMeasurer measurer)
    {
        var lines = TextLayout.Wrap(label.Text, label.Wrap ? Math.Max(1, width) : float.PositiveInfinity, label.FontSize, label.Bold, measurer);
        return axis == Axis.Horizontal
            ? lines.Count == 0 ? 0 : lines.Max(l => measurer.Width(l, label.FontSize, label.Bold))
            : TextLayout.Height(lines.Count, label.FontSize);
    }
}
