namespace Quorvel;

public static partial class Utilities
{
    /// <summary>The smallest width-to-height quotient a sketch may have (single precision, as the check computes).</summary>
    public const float MinSketchAspect = 0.74f;

    /// <summary>The largest width-to-height quotient a sketch may have.</summary>
    public const float MaxSketchAspect = 0.76f;

    /// <summary>
    /// The size rule of a sketch: width over height, both as single-precision floats, lies between 0.74 and
    /// 0.76, the bounds included. 1590 x 2120 and every 3:4 portrait pass; landscapes fail, and so does an empty image.
    /// </summary>
    public static bool HasSketchProportions(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        var quotient = (float)width / (float)height;
        return !(quotient < MinSketchAspect || quotient > MaxSketchAspect);
    }
}
