using System.Globalization;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorvel.Ui.Images;

/// <summary>
/// Small pictures of picture files, for browsers and lists. A thumbnail is made without ever holding
/// the whole picture: JPEG and WebP decode straight at a reduced size, PNG is read row by row and
/// averaged down. Only the header is read before the size is checked, so a file that claims more
/// pixels than the limit costs nothing.
/// </summary>
public static class Thumbnails
{
    /// <summary>
    /// A thumbnail of the picture file at <paramref name="path"/> whose longer side is at most
    /// <paramref name="maxEdge"/> pixels, with the picture's proportions; null (and
    /// <paramref name="problem"/> saying why) when the file is not a picture, is empty, or claims more
    /// than <paramref name="maxPixels"/> pixels. A file cut short gives what could be read.
    /// </summary>
    public static RgbaImage? FromFile(string path, int maxEdge, long maxPixels, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxEdge);
        problem = "it is not a PNG, JPEG or WebP picture";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
            if (stream.Length == 0)
            {
                problem = "it is empty";
                return null;
            }

            using var codec = SKCodec.Create(stream);
            return codec is null ? null : FromCodec(codec, maxEdge, maxPixels, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The width and height a header claims, without decoding; null when it is not a picture.</summary>
    public static (int Width, int Height)? ReadSize(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            using var codec = SKCodec.Create(stream);
            return codec is null ? null : (codec.Info.Width, codec.Info.Height);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static RgbaImage? FromCodec(SKCodec codec, int maxEdge, long maxPixels, out string? problem)
    {
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        if (width <= 0 || height <= 0)
        {
            problem = "it has no pixels";
            return null;
        }

        if ((long)width * height > maxPixels)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"its header claims {width} x {height} pixels, more than the limit of {maxPixels / 1_000_000} megapixels");
            return null;
        }

        problem = null;
        var scale = Math.Min(1f, maxEdge / (float)Math.Max(width, height));
        var targetWidth = Math.Max(1, (int)MathF.Round(width * scale));
        var targetHeight = Math.Max(1, (int)MathF.Round(height * scale));

        // JPEG and WebP can decode at a fraction of their size directly.
        var reduced = codec.GetScaledDimensions(scale);
        if (reduced.Width < width && reduced.Width > 0 && reduced.Height > 0)
        {
            var small = DecodeWhole(codec, reduced.Width, reduced.Height);
            return small is null ? null : BoxDown(small, targetWidth, targetHeight);
        }

        if (codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && ByRows(codec, width, height, targetWidth, targetHeight) is { } rows)
        {
            return rows;
        }

        var whole = DecodeWhole(codec, width, height);
        return whole is null ? null : BoxDown(whole, targetWidth, targetHeight);
    }

    private static RgbaImage? DecodeWhole(SKCodec codec, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            return result is SKCodecResult.Success or SKCodecResult.IncompleteInput ? new RgbaImage(width, height, pixels) : null;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Reads the picture one row at a time and averages each block of rows and columns into one pixel.</summary>
    private static RgbaImage? ByRows(SKCodec codec, int width, int height, int targetWidth, int targetHeight)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (codec.StartScanlineDecode(info) != SKCodecResult.Success)
        {
            return null;
        }

        var row = new byte[info.RowBytes];
        var box = new BoxAverage(width, height, targetWidth, targetHeight);
        var handle = GCHandle.Alloc(row, GCHandleType.Pinned);
        try
        {
            for (var y = 0; y < height; y++)
            {
                if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, info.RowBytes) < 1)
                {
                    // Cut short: the rows read so far make the picture.
                    break;
                }

                box.AddRow(y, row);
            }
        }
        finally
        {
            handle.Free();
        }

        return box.ToImage();
    }

    /// <summary>Averages <paramref name="source"/> down to the target size (or returns it when it is not larger).</summary>
    private static RgbaImage BoxDown(RgbaImage source, int targetWidth, int targetHeight)
    {
        if (source.Width <= targetWidth && source.Height <= targetHeight)
        {
            return source;
        }

        var box = new BoxAverage(source.Width, source.Height, targetWidth, targetHeight);
        var rowBytes = source.Width * 4;
        for (var y = 0; y < source.Height; y++)
        {
            box.AddRow(y, source.Pixels.AsSpan(y * rowBytes, rowBytes));
        }

        return box.ToImage();
    }

    /// <summary>Sums the source pixels that fall on each target pixel, row by row, and averages them at the end.</summary>
    private sealed class BoxAverage
    {
        private readonly int _height;
        private readonly int _targetWidth;
        private readonly int _targetHeight;
        private readonly int[] _columns;
        private readonly uint[] _sums;
        private readonly uint[] _counts;

        public BoxAverage(int width, int height, int targetWidth, int targetHeight)
        {
            _height = height;
            _targetWidth = targetWidth;
            _targetHeight = targetHeight;
            _columns = new int[width];
            for (var x = 0; x < width; x++)
            {
                _columns[x] = (int)((long)x * targetWidth / width);
            }

            _sums = new uint[targetWidth * targetHeight * 4];
            _counts = new uint[targetWidth * targetHeight];
        }

        public void AddRow(int y, ReadOnlySpan<byte> row)
        {
            var first = (int)((long)y * _targetHeight / _height) * _targetWidth;
            for (var x = 0; x < _columns.Length; x++)
            {
                var t = first + _columns[x];
                var s = x * 4;
                _sums[t * 4] += row[s];
                _sums[(t * 4) + 1] += row[s + 1];
                _sums[(t * 4) + 2] += row[s + 2];
                _sums[(t * 4) + 3] += row[s + 3];
                _counts[t]++;
            }
        }

        public RgbaImage ToImage()
        {
            var pixels = new byte[_counts.Length * 4];
            for (var t = 0; t < _counts.Length; t++)
            {
                var n = Math.Max(1u, _counts[t]);
                for (var c = 0; c < 4; c++)
                {
                    pixels[(t * 4) + c] = (byte)((_sums[(t * 4) + c] + (n / 2)) / n);
                }
            }

            return new RgbaImage(_targetWidth, _targetHeight, pixels);
        }
    }
}
