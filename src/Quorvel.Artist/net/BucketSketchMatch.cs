using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Whether the picture found on the image bucket under a cached order's name is that order's sketch.
/// Anyone can store a JPEG under a name, so a picture there proves nothing by itself; only this order's
/// own sketch, as the server filed it (the JPEG the app sent), counts as delivered. Both pictures are
/// reduced to a grid of cells of average colour (cells of at least 8 x 8 pixels, as JPEG codes them, at
/// most <see cref="MaxGrid"/> across) and compared: the JPEG's losses average out in the cells, another
/// picture does not. They match when their
/// proportions agree, the cells differ by at most <see cref="MaxMeanDifference"/> levels on average,
/// and (unless the sketch is almost flat) the cells' brightness follows the sketch's with a correlation
/// of at least <see cref="MinCorrelation"/>, which tells apart two pictures of the same overall tone.
/// </summary>
public static class BucketSketchMatch
{
    /// <summary>The most cells across and down.</summary>
    public const int MaxGrid = 64;

    /// <summary>The fewest cells across and down.</summary>
    private const int MinGrid = 4;

    /// <summary>The smallest cell, in pixels of the smaller picture: a JPEG block.</summary>
    private const int CellPixels = 8;

    /// <summary>The largest mean difference of the cells' colours, in levels of 255.</summary>
    public const double MaxMeanDifference = 10;

    /// <summary>The smallest correlation of the cells' brightness.</summary>
    public const double MinCorrelation = 0.85;

    /// <summary>Below this variance of the cells' brightness a sketch counts as flat, and only the difference decides.</summary>
    private const double FlatVariance = 4;

    /// <summary>The largest difference of the proportions (width / height), as a share.</summary>
    private const double MaxProportionDifference = 0.03;

    /// <summary>How large the found picture is decoded: enough for the grid, far less than full size.</summary>
    private const int DecodeSize = 256;

    /// <summary>
    /// Compares off the main loop the JPEG <paramref name="found"/> with the sketch of <paramref name="order"/>:
    /// its full picture as the JPEG encoder saw it (colours without alpha, so that a sketch with a
    /// transparent background compares as it was sent), or its thumbnail when the full picture can no
    /// longer be read. The result is false when neither can be read. Call on the main loop.
    /// </summary>
    public static BackgroundWork<bool> IsSketchOf(CachedOrder order, byte[] found)
    {
        ArgumentNullException.ThrowIfNull(order);
        var thumbnail = order.Thumbnail;
        var load = order.ImageLoader();
        return BackgroundWork.Run(() =>
        {
            RgbaImage? full = null;
            try
            {
                full = load();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or OutOfMemoryException)
            {
                // The thumbnail stands in.
            }

            return (full is { IsDestroyed: false } ? full : thumbnail) is { IsDestroyed: false } sketch && Matches(sketch, found, out _);
        });
    }

    /// <summary>Whether the JPEG (or PNG) <paramref name="found"/> shows <paramref name="sketch"/>; <paramref name="why"/> says what decided.</summary>
    public static bool Matches(RgbaImage sketch, ReadOnlySpan<byte> found, out string why)
    {
        ArgumentNullException.ThrowIfNull(sketch);
        if (ImageCodecs.DecodeThumbnail(found, DecodeSize, DecodeSize) is not { } picture)
        {
            why = "the picture found cannot be decoded";
            return false;
        }

        var proportions = (double)sketch.Width / sketch.Height;
        var foundProportions = (double)picture.Width / picture.Height;
        if (Math.Abs(foundProportions - proportions) > MaxProportionDifference * proportions)
        {
            why = "its proportions differ";
            return false;
        }

        var grid = Math.Clamp(Math.Min(Math.Min(sketch.Width, sketch.Height), Math.Min(picture.Width, picture.Height)) / CellPixels, MinGrid, MaxGrid);
        var a = Cells(sketch, grid);
        var b = Cells(picture, grid);
        double difference = 0;
        for (var i = 0; i < a.Length; i++)
        {
            difference += Math.Abs(a[i] - b[i]);
        }

        difference /= a.Length;
        if (difference > MaxMeanDifference)
        {
            why = "its colours differ by " + difference.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " levels";
            return false;
        }

        var (va, vb, cov) = Moments(Brightness(a), Brightness(b));
        if (va < FlatVariance && vb < FlatVariance)
        {
            why = "both are flat and of the same colour";
            return true;
        }

        var correlation = va <= 0 || vb <= 0 ? 0 : cov / Math.Sqrt(va * vb);
        why = "the correlation of their brightness is " + correlation.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        return correlation >= MinCorrelation;
    }

    /// <summary>
    /// The average red, green and blue of each cell, row by row. Alpha is left out, as the JPEG encoder
    /// leaves it out. A picture smaller than the grid gives each cell its nearest pixels.
    /// </summary>
    private static double[] Cells(RgbaImage image, int grid)
    {
        var cells = new double[grid * grid * 3];
        var pixels = image.Pixels;
        for (var cy = 0; cy < grid; cy++)
        {
            var y0 = (int)((long)cy * image.Height / grid);
            var y1 = Math.Max(y0 + 1, (int)((long)(cy + 1) * image.Height / grid));
            for (var cx = 0; cx < grid; cx++)
            {
                var x0 = (int)((long)cx * image.Width / grid);
                var x1 = Math.Max(x0 + 1, (int)((long)(cx + 1) * image.Width / grid));
                double r = 0, g = 0, b = 0;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        var at = ((y * image.Width) + x) * 4;
                        r += pixels[at];
                        g += pixels[at + 1];
                        b += pixels[at + 2];
                    }
                }

                var count = (double)(y1 - y0) * (x1 - x0);
                var cell = ((cy * grid) + cx) * 3;
                (cells[cell], cells[cell + 1], cells[cell + 2]) = (r / count, g / count, b / count);
            }
        }

        return cells;
    }

    private static double[] Brightness(double[] cells)
    {
        var brightness = new double[cells.Length / 3];
        for (var i = 0; i < brightness.Length; i++)
        {
            brightness[i] = (0.299 * cells[i * 3]) + (0.587 * cells[(i * 3) + 1]) + (0.114 * cells[(i * 3) + 2]);
        }

        return brightness;
    }

    private static (double VarianceA, double VarianceB, double Covariance) Moments(double[] a, double[] b)
    {
        var meanA = a.Average();
        var meanB = b.Average();
        double va = 0, vb = 0, cov = 0;
        for (var i = 0; i < a.Length; i++)
        {
            va += (a[i] - meanA) * (a[i] - meanA);
            vb += (b[i] - meanB) * (b[i] - meanB);
            cov += (a[i] - meanA) * (b[i] - meanB);
        }

        return (va / a.Length, vb / a.Length, cov / a.Length);
    }
}
