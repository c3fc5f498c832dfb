using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// Lays its children out in a row (<see cref="Axis.Horizontal"/>) or a column (<see cref="Axis.Vertical"/>)
/// with <see cref="LayoutContainer.Spacing"/> between them. Along the axis each child gets the size its
/// rule asks for; the space left is shared among the filling children by their shares, each within its
/// minimum and maximum, and what nobody takes is placed by <see cref="Justify"/>. Across the axis each
/// child is stretched or aligned. A child that keeps its proportions gets the largest such size in its
/// slot; the length it then leaves goes to the other filling children.
/// </summary>
public class StackLayout : LayoutContainer
{
    public StackLayout(string name, Axis axis = Axis.Vertical)
        : base(name)
    {
        Axis = axis;
    }

    public Axis Axis { get; set; }

    /// <summary>Where the children sit across the axis, unless a child says otherwise.</summary>
    public LayoutAlign CrossAlign { get; set; } = LayoutAlign.Stretch;

    /// <summary>Where the children sit along the axis when they do not take all of it (Stretch counts as Start).</summary>
    public LayoutAlign Justify { get; set; } = LayoutAlign.Start;

    private Axis Cross => Axis == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;

    public override Vector2 Measure(Vector2 available, ITextMeasurer measurer)
    {
        var items = Items.ToList();
        var inner = Inner(available);
        float along = 0, across = 0;
        foreach (var child in items)
        {
            along += Desired(child, Axis, inner, measurer);
            across = Math.Max(across, Desired(child, Cross, inner, measurer));
        }

        along += Spacing * Math.Max(0, items.Count - 1);
        var size = Axis == Axis.Horizontal ? new Vector2(along, across) : new Vector2(across, along);
        return size + new Vector2(Padding.Horizontal, Padding.Vertical);
    }

    protected override void ArrangeChildren(Vector2 size, ITextMeasurer measurer, int pass)
    {
        var items = Items.ToList();
        if (items.Count == 0)
        {
            return;
        }

        var inner = Inner(size);
        var length = Main(inner);
        var crossLength = CrossOf(inner);
        var sizes = new float[items.Count];
        var crosses = new float[items.Count];
        var settled = new bool[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            crosses[i] = CrossSize(items[i], crossLength, inner, measurer);
            var rule = items[i].Rect.Rules.Along(Axis);
            if (!rule.IsFill)
            {
                sizes[i] = Desired(items[i], Axis, CrossSlot(inner, crosses[i]), measurer);
                settled[i] = true;
            }
        }

        var rest = length - (Spacing * (items.Count - 1));
        Share(items, sizes, settled, rest);
        KeepAspects(items, sizes, crosses, settled, rest);

        var used = sizes.Sum() + (Spacing * (items.Count - 1));
        var free = Math.Max(0, length - used);
        var at = Justify switch
        {
            LayoutAlign.Center => free / 2,
            LayoutAlign.End => free,
            _ => 0f,
        };
        for (var i = 0; i < items.Count; i++)
        {
            var align = items[i].Rect.Rules.Align ?? CrossAlign;
            var offset = align switch
            {
                // A stretched child narrower than the space (its proportions kept, or its maximum reached) is centred.
                LayoutAlign.Center or LayoutAlign.Stretch => (crossLength - crosses[i]) / 2,
                LayoutAlign.End => crossLength - crosses[i],
                _ => 0f,
            };
            if (Axis == Axis.Horizontal)
            {
                Place(items[i], Padding.Left + at, Padding.Top + offset, sizes[i], crosses[i], measurer, pass);
            }
            else
            {
                Place(items[i], Padding.Left + offset, Padding.Top + at, crosses[i], sizes[i], measurer, pass);
            }

            at += sizes[i] + Spacing;
        }
    }

    /// <summary>Shares <paramref name="rest"/> less the settled sizes among the unsettled (filling) children, within their limits.</summary>
    private void Share(List<Element> items, float[] sizes, bool[] settled, float rest)
    {
        while (true)
        {
            var left = rest;
            float shares = 0;
            for (var i = 0; i < items.Count; i++)
            {
                if (settled[i])
                {
                    left -= sizes[i];
                }
                else
                {
                    shares += Math.Max(0, items[i].Rect.Rules.Along(Axis).Value);
                }
            }

            if (shares <= 0)
            {
                for (var i = 0; i < items.Count; i++)
                {
                    if (!settled[i])
                    {
                        sizes[i] = items[i].Rect.Rules.Along(Axis).Clamp(0);
                        settled[i] = true;
                    }
                }

                return;
            }

            // A child whose share falls outside its limits is held at the limit; the others share again.
            var clamped = false;
            for (var i = 0; i < items.Count; i++)
            {
                if (settled[i])
                {
                    continue;
                }

                var rule = items[i].Rect.Rules.Along(Axis);
                var share = Math.Max(0, left) * Math.Max(0, rule.Value) / shares;
                if (share < rule.Min || share > rule.Max)
                {
                    sizes[i] = rule.Clamp(share);
                    settled[i] = true;
                    clamped = true;
                }
            }

            if (clamped)
            {
                continue;
            }

            for (var i = 0; i < items.Count; i++)
            {
                if (!settled[i])
                {
                    sizes[i] = Math.Max(0, left) * Math.Max(0, items[i].Rect.Rules.Along(Axis).Value) / shares;
                }
            }

            return;
        }
    }

    /// <summary>
    /// Shrinks each child that keeps its proportions to the largest such size in its slot; a filling one
    /// gives the length it does not use back to the other filling children.
    /// </summary>
    private void KeepAspects(List<Element> items, float[] sizes, float[] crosses, bool[] settled, float rest)
    {
        var gaveBack = false;
        for (var i = 0; i < items.Count; i++)
        {
            var aspect = items[i].Rect.Rules.Aspect;
            if (aspect <= 0)
            {
                continue;
            }

            // The aspect is width over height; along a column the main length is the height.
            var perMain = Axis == Axis.Horizontal ? aspect : 1 / aspect;
            var main = sizes[i];
            var cross = crosses[i];
            if (main * (1 / perMain) > cross)
            {
                var fitted = cross * perMain;
                gaveBack |= items[i].Rect.Rules.Along(Axis).IsFill && fitted < main;
                sizes[i] = fitted;
            }
            else
            {
                crosses[i] = main / perMain;
            }
        }

        if (!gaveBack)
        {
            return;
        }

        var others = Enumerable.Range(0, items.Count).Where(i => items[i].Rect.Rules.Along(Axis).IsFill && items[i].Rect.Rules.Aspect <= 0).ToList();
        if (others.Count == 0)
        {
            return;
        }

        for (var i = 0; i < items.Count; i++)
        {
            settled[i] = !others.Contains(i);
        }

        Share(items, sizes, settled, rest);
    }

    /// <summary>The size across the axis: the whole width (or height) when stretched, else what the child asks for.</summary>
    private float CrossSize(Element child, float crossLength, Vector2 inner, ITextMeasurer measurer)
    {
        var rules = child.Rect.Rules;
        var rule = rules.Along(Cross);
        var align = rules.Align ?? CrossAlign;
        if (rule.IsFill || (align == LayoutAlign.Stretch && rule.Kind is SizeKind.Own or SizeKind.Content))
        {
            return rule.Clamp(crossLength);
        }

        return Math.Min(crossLength, Desired(child, Cross, inner, measurer));
    }

    private Vector2 Inner(Vector2 size) =>
        new(Math.Max(0, size.X - Padding.Horizontal), Math.Max(0, size.Y - Padding.Vertical));

    private float Main(Vector2 v) => Axis == Axis.Horizontal ? v.X : v.Y;

    private float CrossOf(Vector2 v) => Axis == Axis.Horizontal ? v.Y : v.X;

    /// <summary>The space a child measures its main length in: its own cross size, the full main length.</summary>
    private Vector2 CrossSlot(Vector2 inner, float cross) => Axis == Axis.Horizontal ? inner with { Y = cross } : inner with { X = cross };
}
