namespace Quorvel.Ui.Images;

/// <summary>
/// The weights that make one axis of a scaled picture from the source's pixels along that axis. Both
/// axes map edge to edge: the first and last output pixels sit over the first and last source pixels.
/// Shrinking averages the area each output pixel covers (partly covered source pixels count by the
/// share covered); enlarging interpolates with the Catmull-Rom cubic, the sample position held within
/// the source so that the outermost pixels are repeated rather than faded; equal lengths copy.
/// </summary>
internal sealed class ScaleAxis
{
    private ScaleAxis(int length, int taps)
    {
        Length = length;
        Taps = taps;
        First = new int[length];
        Count = new int[length];
        Weights = new float[length * taps];
    }

    /// <summary>The number of output pixels.</summary>
    public int Length { get; }

    /// <summary>The most source pixels any output pixel uses; each output pixel's weights start at index * Taps.</summary>
    public int Taps { get; }

    /// <summary>The first source pixel each output pixel uses.</summary>
    public int[] First { get; }

    /// <summary>How many consecutive source pixels each output pixel uses.</summary>
    public int[] Count { get; }

    /// <summary>The weights, <see cref="Taps"/> per output pixel; the used ones add up to 1.</summary>
    public float[] Weights { get; }

    /// <summary>The weights that take <paramref name="sourceLength"/> pixels to <paramref name="length"/>.</summary>
    public static ScaleAxis Between(int sourceLength, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sourceLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        if (sourceLength == length)
        {
            var same = new ScaleAxis(length, 1);
            for (var i = 0; i < length; i++)
            {
                same.First[i] = i;
                same.Count[i] = 1;
                same.Weights[i] = 1;
            }

            return same;
        }

        return sourceLength > length ? Averaging(sourceLength, length) : Cubic(sourceLength, length);
    }

    private static ScaleAxis Averaging(int sourceLength, int length)
    {
        // Output pixel i covers the source interval [i * ratio, (i + 1) * ratio).
        var ratio = (double)sourceLength / length;
        // An interval of that length touches at most ceil(ratio) + 1 pixels; one more allows for rounding.
        var axis = new ScaleAxis(length, (int)Math.Ceiling(ratio) + 2);
        for (var i = 0; i < length; i++)
        {
            var start = i * ratio;
            var end = Math.Min(sourceLength, (i + 1) * ratio);
            var first = Math.Min(sourceLength - 1, (int)Math.Floor(start));
            var last = Math.Min(sourceLength - 1, Math.Max(first, (int)Math.Ceiling(end) - 1));
            var at = i * axis.Taps;
            var total = 0.0;
            for (var j = first; j <= last; j++)
            {
                var covered = Math.Min(end, j + 1) - Math.Max(start, j);
                axis.Weights[at + j - first] = (float)covered;
                total += covered;
            }

            for (var j = 0; j <= last - first; j++)
            {
                axis.Weights[at + j] = (float)(axis.Weights[at + j] / total);
            }

            axis.First[i] = first;
            axis.Count[i] = last - first + 1;
        }

        return axis;
    }

    private static ScaleAxis Cubic(int sourceLength, int length)
    {
        var ratio = (double)sourceLength / length;
        var axis = new ScaleAxis(length, 4);
        Span<double> weights = stackalloc double[4];
        for (var i = 0; i < length; i++)
        {
            var position = Math.Clamp(((i + 0.5) * ratio) - 0.5, 0, sourceLength - 1);
            var whole = (int)Math.Floor(position);
            var t = position - whole;
            weights[0] = CatmullRom(1 + t);
            weights[1] = CatmullRom(t);
            weights[2] = CatmullRom(1 - t);
            weights[3] = CatmullRom(2 - t);

            // Taps outside the source fold onto its edge pixel.
            var first = Math.Max(0, whole - 1);
            var last = Math.Min(sourceLength - 1, whole + 2);
            var at = i * axis.Taps;
            for (var k = 0; k < 4; k++)
            {
                var j = Math.Clamp(whole - 1 + k, 0, sourceLength - 1);
                axis.Weights[at + j - first] += (float)weights[k];
            }

            axis.First[i] = first;
            axis.Count[i] = last - first + 1;
        }

        return axis;
    }

    /// <summary>The Catmull-Rom kernel (the cubic with a = -0.5) at distance <paramref name="x"/>.</summary>
    private static double CatmullRom(double x)
    {
        x = Math.Abs(x);
        return x < 1 ? (((1.5 * x) - 2.5) * x * x) + 1
            : x < 2 ? (((((-0.5 * x) + 2.5) * x) - 4) * x) + 2
            : 0;
    }
}
