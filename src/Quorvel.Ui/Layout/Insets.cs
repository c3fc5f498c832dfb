namespace Quorvel.Ui;

/// <summary>Space kept free inside a container's edges, in canvas units.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets None = default;

    /// <summary>The same space at every edge.</summary>
    public static Insets All(float value) => new(value, value, value, value);

    /// <summary><paramref name="horizontal"/> at the left and right, <paramref name="vertical"/> at the top and bottom.</summary>
    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
