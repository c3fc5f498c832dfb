using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Ui.Images;

/// <summary>
/// Scales a picture to another size one output row at a time, so that even a very large result never
/// needs a buffer of its own: a caller takes each row as it needs it (to stamp it onto another picture,
/// say). The picture is scaled edge to edge, each axis on its own (see <see cref="ScaleAxis"/>: area
/// averaging where it shrinks, Catmull-Rom where it grows), on premultiplied colour so that transparent
/// pixels lend no colour to their neighbours. Rows are cheapest asked for in order, top first; each
/// source row is then read once. An instance is not shared between threads; it only reads the source,
/// which must not change while it is used.
/// </summary>
public sealed class PictureScaler
{
    private readonly RgbaImage _source;
    private readonly ScaleAxis _columns;
    private readonly ScaleAxis _rows;
    private readonly Vector4[] _sourceRow;
    private readonly Vector4[][] _scaledRows;
    private readonly int[] _scaledRowOf;
    private readonly Vector4[] _sum;

    public PictureScaler(RgbaImage source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(source), "The image has been destroyed.");
        }

        _source = source;
        _columns = ScaleAxis.Between(source.Width, width);
        _rows = ScaleAxis.Between(source.Height, height);
        _sourceRow = new Vector4[source.Width];

        // Source rows scaled across, kept while the next output rows may still need them.
        _scaledRows = new Vector4[_rows.Taps][];
        _scaledRowOf = new int[_rows.Taps];
        for (var i = 0; i < _scaledRows.Length; i++)
        {
            _scaledRows[i] = new Vector4[width];
            _scaledRowOf[i] = -1;
        }

        _sum = new Vector4[width];
    }

    /// <summary>The width of the scaled picture.</summary>
    public int Width => _columns.Length;

    /// <summary>The height of the scaled picture.</summary>
    public int Height => _rows.Length;

    /// <summary>A new image: <paramref name="source"/> scaled to <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static RgbaImage Scale(RgbaImage source, int width, int height)
    {
        var scaler = new PictureScaler(source, width, height);
        var image = new RgbaImage(width, height);
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            scaler.ReadRow(y, image.Pixels.AsSpan(y * stride, stride));
        }

        return image;
    }

    /// <summary>
    /// Writes row <paramref name="y"/> of the scaled picture (0 is the top row, as in
    /// <see cref="RgbaImage.Pixels"/>) into <paramref name="rgba"/>: <see cref="Width"/> pixels of
    /// R, G, B, A bytes, not premultiplied; a pixel whose alpha rounds to 0 comes out as all zeros.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadRow(int y, Span<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, Width * 4, nameof(rgba));

        var sum = _sum.AsSpan();
        sum.Clear();
        var first = _rows.First[y];
        var weights = _rows.Weights.AsSpan(y * _rows.Taps, _rows.Count[y]);
        for (var k = 0; k < weights.Length; k++)
        {
            var row = ScaledSourceRow(first + k);
            var weight = weights[k];
            for (var x = 0; x < sum.Length; x++)
            {
                sum[x] += row[x] * weight;
            }
        }

        for (var x = 0; x < sum.Length; x++)
        {
            var value = sum[x];
            var alpha = Math.Clamp(value.W, 0f, 1f);
            var at = x * 4;
            var alphaByte = (int)((alpha * 255f) + 0.5f);
            if (alphaByte == 0)
            {
                rgba.Slice(at, 4).Clear();
                continue;
            }

            var colour = Vector4.Clamp(value, Vector4.Zero, new Vector4(alpha)) * (255f / alpha);
            rgba[at] = (byte)(colour.X + 0.5f);
            rgba[at + 1] = (byte)(colour.Y + 0.5f);
            rgba[at + 2] = (byte)(colour.Z + 0.5f);
            rgba[at + 3] = (byte)alphaByte;
        }
    }

    /// <summary>Source row <paramref name="sourceY"/> (top first), premultiplied and scaled across.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector4[] ScaledSourceRow(int sourceY)
    {
        var slot = sourceY % _scaledRows.Length;
        var scaled = _scaledRows[slot];
        if (_scaledRowOf[slot] == sourceY)
        {
            return scaled;
        }

        var pixels = _source.Pixels.AsSpan(sourceY * _source.Width * 4, _source.Width * 4);
        var row = _sourceRow.AsSpan();
        for (var x = 0; x < row.Length; x++)
        {
            var at = x * 4;
            var alpha = pixels[at + 3] * (1f / 255f);
            row[x] = new Vector4(pixels[at] * alpha, pixels[at + 1] * alpha, pixels[at + 2] * alpha, 255f * alpha) * (1f / 255f);
        }

        var taps = _columns.Taps;
        var first = _columns.First;
        var count = _columns.Count;
        var weights = _columns.Weights;
        for (var x = 0; x < scaled.Length; x++)
        {
            var from = first[x];
            var at = x * taps;
            var value = Vector4.Zero;
            for (var k = 0; k < count[x]; k++)
            {
                value += row[from + k] * weights[at + k];
            }

            scaled[x] = value;
        }

        _scaledRowOf[slot] = sourceY;
        return scaled;
    }
}
