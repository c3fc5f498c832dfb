using SkiaSharp;

namespace Quorvel.Ui.Images;

/// <summary>
/// Decodes many picture files in a row into small copies (the cache list's thumbnails), reusing one
/// working buffer from picture to picture: a worker holds one full-size pixel buffer however many
/// pictures it decodes, and leaves almost no garbage behind (<see cref="ImageCodecs.DecodeThumbnail"/>
/// allocates afresh for each picture, which for hundreds of sketches read at once lets the heap grow by
/// hundreds of megabytes before a collection). One decoder serves one thread; make one per worker.
/// </summary>
public sealed class ThumbnailDecoder
{
    private byte[] _pixels = [];

    /// <summary>
    /// The picture in <paramref name="file"/> (PNG or JPEG) scaled down to at most
    /// <paramref name="maxHeight"/> pixels high, keeping its proportions (a smaller picture keeps its
    /// size); null, with <paramref name="problem"/> saying why, when the bytes are not a picture. It
    /// refuses exactly what <see cref="ImageCodecs.Decode(ReadOnlySpan{byte}, out string?)"/> refuses
    /// (more than <see cref="ImageCodecs.MaxPixels"/> pixels, a file that ends before its picture does),
    /// so a thumbnail also proves that the full picture can be decoded.
    /// </summary>
    public RgbaImage? Decode(ReadOnlySpan<byte> file, int maxHeight, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxHeight);
        using var codec = ImageCodecs.OpenCodec(file, out problem);
        if (codec is null)
        {
            return null;
        }

        var width = codec.Info.Width;
        var height = codec.Info.Height;

        // A JPEG can decode at an eighth, a quarter or a half of its size at once; never below the target.
        var scale = Math.Min(1f, (float)maxHeight / height);
        var scaled = codec.GetScaledDimensions(scale);
        if (scaled.Height < maxHeight && scaled.Height < height)
        {
            scaled = new SKSizeI(width, height);
        }

        if (ImageCodecs.TooLarge(width, height, out problem))
        {
            return null;
        }

        var info = new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (_pixels.Length < info.BytesSize)
        {
            _pixels = new byte[info.BytesSize];
        }

        if (!ImageCodecs.DecodeInto(codec, info, _pixels, out problem))
        {
            return null;
        }

        return Downscale(_pixels.AsSpan(0, info.BytesSize), info.Width, info.Height, maxHeight);
    }

    /// <summary>
    /// A copy of <paramref name="image"/> at most <paramref name="maxHeight"/> high (a smaller image is
    /// copied at its size). Each pixel averages the block of source pixels it covers, weighted by alpha.
    /// </summary>
    public static RgbaImage Downscale(RgbaImage image, int maxHeight)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxHeight);
        return Downscale(image.Pixels, image.Width, image.Height, maxHeight);
    }

    private static RgbaImage Downscale(ReadOnlySpan<byte> source, int width, int height, int maxHeight)
    {
        var targetHeight = Math.Min(maxHeight, height);
        var targetWidth = Math.Max(1, (int)Math.Round((double)width * targetHeight / height));
        if (targetHeight == height && targetWidth == width)
        {
            return new RgbaImage(width, height, source.ToArray());
        }

        var target = new byte[targetWidth * targetHeight * 4];
        var sums = new long[targetWidth * 4];
        var counts = new int[targetWidth];
        var columnOf = new int[width];
        for (var x = 0; x < width; x++)
        {
            columnOf[x] = (int)((long)x * targetWidth / width);
        }

        var row = 0;
        for (var ty = 0; ty < targetHeight; ty++)
        {
            var end = (int)((long)(ty + 1) * height / targetHeight);
            Array.Clear(sums);
            Array.Clear(counts);
            for (; row < end; row++)
            {
                var line = source.Slice(row * width * 4, width * 4);
                for (var x = 0; x < width; x++)
                {
                    var at = x * 4;
                    var alpha = line[at + 3];
                    var column = columnOf[x] * 4;
                    sums[column] += line[at] * alpha;
                    sums[column + 1] += line[at + 1] * alpha;
                    sums[column + 2] += line[at + 2] * alpha;
                    sums[column + 3] += alpha;
                    counts[columnOf[x]]++;
                }
            }

            var output = target.AsSpan(ty * targetWidth * 4, targetWidth * 4);
            for (var tx = 0; tx < targetWidth; tx++)
            {
                var alphaSum = sums[(tx * 4) + 3];
                var count = Math.Max(1, counts[tx]);
                if (alphaSum > 0)
                {
                    output[tx * 4] = (byte)((sums[tx * 4] + (alphaSum / 2)) / alphaSum);
                    output[(tx * 4) + 1] = (byte)((sums[(tx * 4) + 1] + (alphaSum / 2)) / alphaSum);
                    output[(tx * 4) + 2] = (byte)((sums[(tx * 4) + 2] + (alphaSum / 2)) / alphaSum);
                }

                output[(tx * 4) + 3] = (byte)((alphaSum + (count / 2)) / count);
            }
        }

        return new RgbaImage(targetWidth, targetHeight, target);
    }
}
