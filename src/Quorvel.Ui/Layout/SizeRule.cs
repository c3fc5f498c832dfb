namespace Quorvel.Ui;

/// <summary>
/// How big an item of a container is along one axis: its own size, a fixed size, what its content
/// needs, or a share of the rest; in every case kept within <see cref="Min"/> and <see cref="Max"/>.
/// </summary>
public readonly record struct SizeRule(SizeKind Kind, float Value, float Min, float Max)
{
    /// <summary>The element's own layout size (the default).</summary>
    public static readonly SizeRule Own = new(SizeKind.Own, 0, 0, float.PositiveInfinity);

    /// <summary>What the content needs.</summary>
    public static readonly SizeRule Content = new(SizeKind.Content, 0, 0, float.PositiveInfinity);

    /// <summary>A fixed size.</summary>
    public static SizeRule Fixed(float units) => new(SizeKind.Fixed, units, 0, float.PositiveInfinity);

    /// <summary>A share of the space the other items leave; two items with shares 1 and 2 split it 1:2.</summary>
    public static SizeRule Fill(float share = 1) => new(SizeKind.Fill, share, 0, float.PositiveInfinity);

    /// <summary>The same rule, never smaller than <paramref name="units"/>.</summary>
    public SizeRule AtLeast(float units) => this with { Min = units };

    /// <summary>The same rule, never larger than <paramref name="units"/>.</summary>
    public SizeRule AtMost(float units) => this with { Max = units };

    public bool IsFill => Kind == SizeKind.Fill;

    /// <summary>A size held within the rule's minimum and maximum.</summary>
    public float Clamp(float size) => Math.Max(Min, Math.Min(Max, size));
}
