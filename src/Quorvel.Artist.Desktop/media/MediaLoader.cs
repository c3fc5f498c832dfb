using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Ui.Images;
using SkiaSharp;

namespace Quorvel.Desktop;

/// <summary>
/// Loads a picked or dropped picture at full size, off the main loop: PNG, JPEG and WebP. A file that
/// is not a picture, ends before its picture does, or claims more than <see cref="MaxPixels"/> pixels
/// loads as nothing, with the reason for the log; the header is checked before any pixel is read.
/// </summary>
public static class MediaLoader
{
    /// <summary>The most pixels a picked picture may have: 64 megapixels (8000 x 8000, 256 MB of RGBA).</summary>
    public const long MaxPixels = 64_000_000;

    /// <summary>The picture at <paramref name="path"/>, or null with <paramref name="problem"/> saying why.</summary>
    public static RgbaImage? Load(string path, out string? problem)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
            if (stream.Length == 0)
            {
                problem = "it is empty";
                return null;
            }

            using var codec = SKCodec.Create(stream);
            if (codec is null)
            {
                problem = "it is not a PNG, JPEG or WebP picture";
                return null;
            }

            var (width, height) = (codec.Info.Width, codec.Info.Height);
            if ((long)width * height > MaxPixels || width <= 0 || height <= 0)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"its header claims {width} x {height} pixels, more than the limit of 64 megapixels");
                return null;
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            SKCodecResult result;
            try
            {
                result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            }
            finally
            {
                handle.Free();
            }

            problem = result switch
            {
                SKCodecResult.Success => null,
                SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "it is incomplete (the file ends before the picture does)",
                _ => "it cannot be decoded (" + result + ")",
            };
            return problem is null ? new RgbaImage(width, height, pixels) { Name = Path.GetFileName(path) } : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
