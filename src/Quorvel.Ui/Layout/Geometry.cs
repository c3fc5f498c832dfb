using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// A 2D affine transform: x' = M11 x + M21 y + Dx, y' = M12 x + M22 y + Dy. Canvas space has its origin
/// at the lower-left corner with y growing upward.
/// </summary>
public readonly record struct Affine2D(float M11, float M12, float M21, float M22, float Dx, float Dy)
{
    public static readonly Affine2D Identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>Translation, then a counter-clockwise rotation in degrees, then a scale.</summary>
    public static Affine2D Compose(Vector2 translation, float degrees, Vector2 scale)
    {
        var rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Affine2D(cos * scale.X, sin * scale.X, -sin * scale.Y, cos * scale.Y, translation.X, translation.Y);
    }

    /// <summary>This transform applied after <paramref name="inner"/>.</summary>
    public Affine2D Then(Affine2D inner) => new(
        (M11 * inner.M11) + (M21 * inner.M12),
        (M12 * inner.M11) + (M22 * inner.M12),
        (M11 * inner.M21) + (M21 * inner.M22),
        (M12 * inner.M21) + (M22 * inner.M22),
        (M11 * inner.Dx) + (M21 * inner.Dy) + Dx,
        (M12 * inner.Dx) + (M22 * inner.Dy) + Dy);

    public Vector2 Apply(Vector2 p) => new((M11 * p.X) + (M21 * p.Y) + Dx, (M12 * p.X) + (M22 * p.Y) + Dy);

    /// <summary>The inverse transform; null when the transform collapses space (a zero scale).</summary>
    public Affine2D? Inverse()
    {
        var det = (M11 * M22) - (M21 * M12);
        if (MathF.Abs(det) < 1e-12f)
        {
            return null;
        }

        var i11 = M22 / det;
        var i12 = -M12 / det;
        var i21 = -M21 / det;
        var i22 = M11 / det;
        return new Affine2D(i11, i12, i21, i22, -((i11 * Dx) + (i21 * Dy)), -((i12 * Dx) + (i22 * Dy)));
    }

    /// <summary>The rotation in degrees, counter-clockwise.</summary>
    public float RotationDegrees => MathF.Atan2(M12, M11) * (180f / MathF.PI);

    /// <summary>The length of the transformed x and y unit vectors.</summary>
    public Vector2 ScaleFactors => new(MathF.Sqrt((M11 * M11) + (M12 * M12)), MathF.Sqrt((M21 * M21) + (M22 * M22)));
}

/// <summary>An axis-aligned rectangle: its lower-left corner and its size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Top => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public UiRect Intersect(UiRect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var r = MathF.Min(Right, other.Right);
        var t = MathF.Min(Top, other.Top);
        return new UiRect(x, y, MathF.Max(0, r - x), MathF.Max(0, t - y));
    }

    /// <summary>The bounds of four points.</summary>
    public static UiRect Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
