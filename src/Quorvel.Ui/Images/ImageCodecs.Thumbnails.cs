using Microsoft.Extensions.Logging;
using System.Runtime.InteropServices;
using Quorvel.Ui.Files;
using Quorvel.Ui.Runtime;
using SkiaSharp;

namespace Quorvel.Ui.Images;

public static partial class ImageCodecs
{
    /// <summary>
    /// Decodes a PNG or JPEG file small, for display at the size it is shown (cache rows, media browser
    /// tiles, previews): the picture comes out as large as fits within <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/>, its proportions kept and never enlarged (a picture already small
    /// enough comes at its own size). A JPEG is scaled down while it is decoded; a PNG is inflated row by
    /// row and averaged into blocks, so no full-size buffer is made (a rare kind of PNG, such as one with
    /// a palette or 16-bit channels, is decoded whole first). Null when the bytes are not a whole
    /// picture or claim more than <see cref="MaxPixels"/> pixels, as for <see cref="Decode(ReadOnlySpan{byte})"/>. It touches no shared state, so call it off the main loop for many pictures.
    /// </summary>
    public static RgbaImage? DecodeThumbnail(ReadOnlySpan<byte> bytes, int maxWidth, int maxHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxHeight);
        if (bytes.IsEmpty)
        {
            return null;
        }

        if (PngRowReader.Open(bytes) is { } png)
        {
            var fit = FitWithin(png.Width, png.Height, maxWidth, maxHeight, out var pngScale);
            if (pngScale >= 1 || (long)png.Width * png.Height > MaxPixels)
            {
                return Decode(bytes);
            }

            var rows = new ThumbnailReducer(png.Width, png.Height, Math.Max(1, Math.Min(png.Width / fit.Width, png.Height / fit.Height)));
            return png.ReadInto(rows) ? Resize(rows.Finish(), fit.Width, fit.Height) : null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            return null;
        }

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
        {
            return null;
        }

        var target = FitWithin(width, height, maxWidth, maxHeight, out var scale);
        if (scale >= 1)
        {
            return Decode(bytes);
        }

        // JPEG decodes at 1/2, 1/4 or 1/8 of its size for almost nothing: take the smallest that is not
        // below the target, then finish with a light resampling.
        var scaled = codec.GetScaledDimensions((float)scale);
        if (scaled.Width < width && scaled.Width >= target.Width && scaled.Height >= target.Height)
        {
            return DecodeAt(codec, scaled.Width, scaled.Height) is { } small ? Resize(small, target.Width, target.Height) : null;
        }

        var factor = Math.Max(1, Math.Min(width / target.Width, height / target.Height));
        var reduced = ReduceRows(codec, width, height, factor) ?? (Decode(bytes) is { } full ? ThumbnailReducer.Reduce(full, factor) : null);
        return reduced is null ? null : Resize(reduced, target.Width, target.Height);
    }

    /// <summary>
    /// <see cref="DecodeThumbnail"/> of a file on disk; null when it is missing, unreadable or not a picture.
    /// </summary>
    public static RgbaImage? DecodeThumbnailFile(string path, int maxWidth, int maxHeight, ILogger? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxHeight);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Write("Images: " + path + " is not used: " + ex.Message);
            return null;
        }

        var thumbnail = DecodeThumbnail(bytes, maxWidth, maxHeight);
        if (thumbnail is null)
        {
            log?.Write("Images: " + path + " is not used: it is not a whole PNG or JPEG picture of at most 64 megapixels");
        }

        return thumbnail;
    }

    /// <summary>The largest size within the box with the picture's proportions, never larger than the picture.</summary>
    private static (int Width, int Height) FitWithin(int width, int height, int maxWidth, int maxHeight, out double scale)
    {
        scale = Math.Min(1.0, Math.Min((double)maxWidth / width, (double)maxHeight / height));
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxWidth), Math.Clamp((int)Math.Round(height * scale), 1, maxHeight));
    }

    /// <summary>Decodes at a size the codec itself supports (a JPEG's scaled sizes).</summary>
    private static RgbaImage? DecodeAt(SKCodec codec, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            return result == SKCodecResult.Success ? new RgbaImage(width, height, pixels) : null;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// Reads the picture one row at a time into blocks of <paramref name="factor"/> x factor pixels;
    /// null when the codec cannot read rows in order (the caller then decodes it whole) or the file
    /// ends early.
    /// </summary>
    private static RgbaImage? ReduceRows(SKCodec codec, int width, int height, int factor)
    {
        var info = new SKImageInfo(width, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (codec.ScanlineOrder != SKCodecScanlineOrder.TopDown || codec.StartScanlineDecode(info with { Height = height }) != SKCodecResult.Success)
        {
            return null;
        }

        var reducer = new ThumbnailReducer(width, height, factor);
        var row = new byte[width * 4];
        var handle = GCHandle.Alloc(row, GCHandleType.Pinned);
        try
        {
            for (var y = 0; y < height; y++)
            {
                // A file that ends early is refused, as a full decode refuses it.
                if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, info.RowBytes) != 1)
                {
                    return null;
                }

                reducer.AddRow(row);
            }
        }
        finally
        {
            handle.Free();
        }

        return reducer.Finish();
    }

    /// <summary>Resamples to exactly <paramref name="width"/> x <paramref name="height"/> (at most halving), or returns the image as it is.</summary>
    private static RgbaImage Resize(RgbaImage image, int width, int height)
    {
        if (image.Width == width && image.Height == height)
        {
            return image;
        }

        var sourceInfo = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var targetInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[targetInfo.BytesSize];
        var source = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        var target = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var from = new SKPixmap(sourceInfo, source.AddrOfPinnedObject(), sourceInfo.RowBytes);
            using var to = new SKPixmap(targetInfo, target.AddrOfPinnedObject(), targetInfo.RowBytes);
            if (!from.ScalePixels(to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
            {
                return image;
            }
        }
        finally
        {
            target.Free();
            source.Free();
        }

        return new RgbaImage(width, height, pixels);
    }
}
