using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorvel.Ui.Images;

/// <summary>PNG and JPEG decoding and encoding of <see cref="RgbaImage"/> buffers.</summary>
public static class ImageCodecs
{
    /// <summary>Decodes a PNG or JPEG file at its own size; null when the bytes are not a picture.</summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            return null;
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0)
        {
            return null;
        }

        // A header may claim more pixels than one buffer can hold (a few bytes can describe a huge picture);
        // such a file is refused rather than decoded into a buffer whose size has wrapped around.
        if (info.BytesSize64 > Array.MaxLength)
        {
            return null;
        }

        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                return null;
            }
        }
        finally
        {
            handle.Free();
        }

        return new RgbaImage(info.Width, info.Height, pixels);
    }

    /// <summary>Decodes a picture file from disk; null when it is missing or not a picture.</summary>
    public static RgbaImage? DecodeFile(string path)
    {
        try
        {
            return Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Encodes a lossless PNG that keeps the alpha channel. A light filter and fast compression keep a
    /// full-size sketch well under a tenth of a second, for files only a little larger.
    /// </summary>
    public static byte[] EncodePng(RgbaImage image) =>
        Encode(image, pixmap => pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1)), "PNG");

    /// <summary>Encodes a JPEG at <paramref name="quality"/> (0 to 100).</summary>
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
