using System.Runtime.CompilerServices;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Stamps a watermark onto a picture in place. A watermark of the picture's own size is used pixel for
/// pixel; one of any other size is first scaled to the picture's size, edge to edge (so a frame drawn
/// along the watermark's edges lands on the picture's edges), row by row as it is stamped, so no scaled
/// copy is ever held. Each watermark pixel is laid over the picture (source over): alpha 255 puts the
/// watermark's pixel there exactly, alpha 0 leaves the picture's pixel exactly as it was, and anything
/// between mixes the two, so a picture that was opaque stays opaque.
/// </summary>
public static class WatermarkStamp
{
    /// <summary>Pictures at least this large are stamped in bands on several threads.</summary>
    private const int BandedPixels = 500_000;

    /// <summary>The fewest rows a band gets, so that its share of the start-up work stays small.</summary>
    private const int MinBandRows = 128;

    /// <summary>Lays <paramref name="watermark"/>, scaled to <paramref name="target"/>'s size when it has another, over <paramref name="target"/>.</summary>
    public static void StampOnto(RgbaImage target, RgbaImage watermark)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(watermark);
        var sameSize = target.Width == watermark.Width && target.Height == watermark.Height;
        var bands = (long)target.Width * target.Height < BandedPixels
            ? 1
            : Math.Clamp(target.Height / MinBandRows, 1, Environment.ProcessorCount);
        if (bands == 1)
        {
            StampRows(target, watermark, sameSize, 0, target.Height);
            return;
        }

        Parallel.For(0, bands, band =>
            StampRows(target, watermark, sameSize, target.Height * band / bands, target.Height * (band + 1) / bands));
    }

    /// <summary>
    /// Lays each RGBA pixel of <paramref name="watermark"/> over the pixel at the same place in
    /// <paramref name="target"/> (source over, neither premultiplied). The result is rounded to the nearest
    /// 8-bit value: alpha = a + A(255 - a) / 255, and each colour the alpha-weighted mix
    /// (c a 255 + C A (255 - a)) / (a 255 + A (255 - a)), where lower case is the watermark's pixel and
    /// upper case the target's (halves round up). Over an opaque pixel that is (c a + C (255 - a)) / 255 at
    /// alpha 255; over a transparent one it is the watermark's pixel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SourceOver(Span<byte> target, ReadOnlySpan<byte> watermark)
    {
        if (watermark.Length > target.Length)
        {
            throw new ArgumentException("The watermark row is longer than the target row.", nameof(watermark));
        }

        for (var i = 0; i + 3 < watermark.Length; i += 4)
        {
            int alpha = watermark[i + 3];
            if (alpha == 0)
            {
                continue;
            }

            if (alpha == 255)
            {
                watermark.Slice(i, 4).CopyTo(target.Slice(i, 4));
                continue;
            }

            var rest = 255 - alpha;
            int below = target[i + 3];
            if (below == 255)
            {
                target[i] = Mix(watermark[i], target[i], alpha, rest);
                target[i + 1] = Mix(watermark[i + 1], target[i + 1], alpha, rest);
                target[i + 2] = Mix(watermark[i + 2], target[i + 2], alpha, rest);
                continue;
            }

            // Both weights in 255ths of 255ths: the watermark's a * 255, what shows through of the target A * (255 - a).
            var top = alpha * 255;
            var under = below * rest;
            var total = top + under;
            target[i] = Weighted(watermark[i], target[i], top, under, total);
            target[i + 1] = Weighted(watermark[i + 1], target[i + 1], top, under, total);
            target[i + 2] = Weighted(watermark[i + 2], target[i + 2], top, under, total);
            target[i + 3] = (byte)((total + 127) / 255);
        }
    }

    private static void StampRows(RgbaImage target, RgbaImage watermark, bool sameSize, int fromRow, int toRow)
    {
        var stride = target.Width * 4;
        if (sameSize)
        {
            for (var y = fromRow; y < toRow; y++)
            {
                SourceOver(target.Pixels.AsSpan(y * stride, stride), watermark.Pixels.AsSpan(y * stride, stride));
            }

            return;
        }

        var scaler = new PictureScaler(watermark, target.Width, target.Height);
        var row = new byte[stride];
        for (var y = fromRow; y < toRow; y++)
        {
            scaler.ReadRow(y, row);
            SourceOver(target.Pixels.AsSpan(y * stride, stride), row);
        }
    }

    /// <summary>The mix over an opaque pixel: (c a + C (255 - a)) / 255, to the nearest (no value lies halfway).</summary>
    private static byte Mix(int colour, int below, int alpha, int rest) =>
        (byte)(((colour * alpha) + (below * rest) + 127) / 255);

    private static byte Weighted(int colour, int below, int top, int under, int total) =>
        (byte)((((colour * top) + (below * under)) + (total / 2)) / total);
}
