using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quorvel.Ui.Images;

/// <summary>PNG and JPEG decoding and encoding of <see cref="RgbaImage"/> buffers.</summary>
public static partial class ImageCodecs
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
    /// Encodes a lossless RGBA PNG; the rows are filtered and deflated in parallel bands (see
    /// <see cref="PngEncoder"/>).
    /// </summary>
    public static byte[] EncodePng(RgbaImage image) => PngEncoder.Encode(image);

    /// <summary>Encodes a baseline JPEG at <paramref name="quality"/> (0 to 100) without alpha; see <see cref="JpegEncoder"/>.</summary>
    public static byte[] EncodeJpeg(RgbaImage image, int quality) => JpegEncoder.Encode(image, quality);
}
