using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorvel.Ui.Images;

/// <summary>
/// Encoding through SkiaSharp: the JPEG encoder where the native picture library cannot be loaded,
/// and the PNG encoder the app used before it had its own (kept for comparison in the benchmarks).
/// </summary>
internal static class SkiaEncoders
{
    /// <summary>A PNG with the Sub filter at zlib level 1.</summary>
    public static byte[] EncodePng(RgbaImage image) =>
        Encode(image, pixmap => pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1)), "PNG");

    /// <summary>A baseline JPEG at <paramref name="quality"/> (0 to 100); the alpha channel is ignored.</summary>
    public static byte[] EncodeJpeg(RgbaImage image, int quality) =>
        Encode(image, pixmap => pixmap.Encode(SKEncodedImageFormat.Jpeg, quality), "JPEG");

    private static byte[] Encode(RgbaImage image, Func<SKPixmap, SKData?> encode, string format)
    {
        if (image.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(RgbaImage), "The image has been destroyed.");
        }

        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = encode(pixmap)
                ?? throw new InvalidOperationException($"The image could not be encoded as {format}.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
