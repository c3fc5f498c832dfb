namespace Quorvel.Ui;

/// <summary>
/// What a container needs to know about one of its children: the size rule along each axis, the
/// proportions to keep, where it sits across the container, and whether it is an overlay that the
/// container leaves where it is.
/// </summary>
public sealed class LayoutRules
{
    public SizeRule Width { get; set; } = SizeRule.Own;

    public SizeRule Height { get; set; } = SizeRule.Own;

    /// <summary>Width divided by height to keep (0: none): the item gets the largest such size in its space.</summary>
    public float Aspect { get; set; }

    /// <summary>Where the item sits across its container; null takes the container's alignment.</summary>
    public LayoutAlign? Align { get; set; }

    /// <summary>
    /// An overlay is drawn over its siblings on purpose (a badge, a backdrop, a fade): the container does
    /// not place it, and it takes no space. It keeps its own anchors.
    /// </summary>
    public bool Overlay { get; set; }

    private System.Numerics.Vector2 _declared;
    private System.Numerics.Vector2? _placed;

    /// <summary>
    /// The size the element's own code gave its rectangle: the rectangle's size now, unless that is the
    /// size a container placed it at last, in which case the size before that placement (so a child a
    /// container stretched still asks for its own size next time).
    /// </summary>
    internal System.Numerics.Vector2 OwnSize(System.Numerics.Vector2 current)
    {
        if (_placed != current)
        {
            _declared = current;
        }

        return _declared;
    }

    /// <summary>Notes the size a container placed the element at.</summary>
    internal void Placed(System.Numerics.Vector2 size) => _placed = size;

    /// <summary>The rule along <paramref name="axis"/>.</summary>
    public SizeRule Along(Axis axis) => axis == Axis.Horizontal ? Width : Height;
}
