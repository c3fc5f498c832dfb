using System.Runtime.CompilerServices;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Stamps a watermark onto a picture in place. A watermark of the picture's own size is used pixel for
/// pixel; one of any other size is first scaled to the picture's size, edge to edge (so a frame drawn
/// along the watermark's edges lands on the picture's edges), row by row as it is stamped, so no scaled
/// copy is ever held. Each watermark pixel whose alpha is above 0 replaces the picture's pixel whole.
/// </summary>
public static class WatermarkStamp
{
    /// <summary>Pictures at least this large are stamped in bands on several threads.</summary>
    private const int BandedPixels = 4_000_000;

    /// <summary>The fewest rows a band gets, so that its share of the start-up work stays small.</summary>
    private const int MinBandRows = 256;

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
    /// Writes each RGBA pixel of <paramref name="watermark"/> whose alpha is above 0 over the pixel at the
    /// same place in <paramref name="target"/>, whole; pixels of alpha 0 leave the target as it was.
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
            if (watermark[i + 3] != 0)
            {
                watermark.Slice(i, 4).CopyTo(target.Slice(i, 4));
            }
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
}
