using Microsoft.Extensions.Logging;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Ui.Files;
using Quorvel.Ui.Runtime;
using SkiaSharp;

namespace Quorvel.Ui.Images;

/// <summary>PNG and JPEG decoding and encoding of <see cref="RgbaImage"/> buffers.</summary>
public static partial class ImageCodecs
{
    /// <summary>
    /// The most pixels a decoded picture may have: 64 megapixels (8000 x 8000, 256 MB of RGBA). Every
    /// picture from outside the app (order and tag files, picked and dropped files, downloads) is
    /// decoded here, so a tiny file whose header claims a huge size never gets a buffer.
    /// </summary>
    public const long MaxPixels = 64_000_000;

    /// <summary>
    /// The largest picture file read from disk: 448 MiB, above any PNG or JPEG of <see cref="MaxPixels"/>
    /// (an uncompressed 64-megapixel PNG of the worst shape is about 321 MB).
    /// </summary>
    public const long MaxFileBytes = 448L * 1024 * 1024;

    /// <summary>Decodes a PNG or JPEG file at its own size; null when the bytes are not a whole picture.</summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, out _);

    /// <summary>
    /// Decodes a PNG or JPEG file at its own size. Null, with <paramref name="problem"/> saying why (for a
    /// log line), when the bytes are not a picture, claim more than <see cref="MaxPixels"/> pixels, or
    /// end before the picture does (a cut file would otherwise read with blank rows).
    /// </summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> bytes, out string? problem)
    {
        using var codec = OpenCodec(bytes, out problem);
        if (codec is null)
        {
            return null;
        }

        // The size comes from the header alone; nothing has been allocated for the pixels yet.
        var width = codec.Info.Width;
        var height = codec.Info.Height;
        if (TooLarge(width, height, out problem))
        {
            return null;
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        if (!DecodeInto(codec, info, pixels, out problem))
        {
            return null;
        }

        return new RgbaImage(width, height, pixels);
    }

    /// <summary>
    /// <see cref="Decode(ReadOnlySpan{byte}, out string?)"/> of a picture that will be written as PNG
    /// again (a picked sketch, which every order keeps as PNG): when <paramref name="file"/> is a PNG, the
    /// image keeps it as its <see cref="RgbaImage.SourcePng"/>, so that the PNG is not made again from the
    /// pixels. The array is the image's from then on; the caller must not change it.
    /// </summary>
    public static RgbaImage? DecodeKeepingPng(byte[] file, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        var image = Decode(file, out problem);
        if (image is not null && file.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            image.KeepSourcePng(file);
        }

        return image;
    }

    /// <summary>
    /// A decoder of the picture in <paramref name="bytes"/> (its header read, a size above 0); null,
    /// saying why, when the bytes are not a PNG or JPEG picture.
    /// </summary>
    internal static SKCodec? OpenCodec(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = "it is not a PNG or JPEG picture";
        if (bytes.IsEmpty)
        {
            return null;
        }

        // The decoder keeps its own reference to the copied bytes.
        using var data = SKData.CreateCopy(bytes);
        var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            codec?.Dispose();
            return null;
        }

        problem = null;
        return codec;
    }

    /// <summary>True (saying why) when a header claims more than <see cref="MaxPixels"/> pixels.</summary>
    internal static bool TooLarge(int width, int height, out string? problem)
    {
        problem = (long)width * height > MaxPixels
            ? string.Create(CultureInfo.InvariantCulture, $"its header claims {width} x {height} pixels, more than the limit of 64 megapixels")
            : null;
        return problem is not null;
    }

    /// <summary>
    /// Decodes the picture as <paramref name="info"/> says into <paramref name="pixels"/> (at least its
    /// size); false, saying why, when the file ends before the picture does or cannot be decoded.
    /// </summary>
    internal static bool DecodeInto(SKCodec codec, SKImageInfo info, byte[] pixels, out string? problem)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            problem = result switch
            {
                SKCodecResult.Success => null,
                SKCodecResult.IncompleteInput => "it is incomplete (the file ends before the picture does)",
                _ => "it cannot be decoded (" + result + ")",
            };
            return problem is null;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// Decodes a picture file from disk (a picked or dropped file); null when it is missing, not a regular
    /// file, larger than <see cref="MaxFileBytes"/> or not a whole picture. Every refusal is logged.
    /// </summary>
    public static RgbaImage? DecodeFile(string path, ILogger? log = null)
    {
        try
        {
            var image = Decode(RegularFile.ReadAllBytes(path, MaxFileBytes), out var problem);
            if (problem is not null)
            {
                log?.Write("Images: " + path + " is not used: " + problem);
            }

            return image;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Write("Images: " + path + " is not used: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Encodes a lossless RGBA PNG; the rows are filtered and deflated in parallel bands (see
    /// <see cref="PngEncoder"/>).
    /// </summary>
    public static byte[] EncodePng(RgbaImage image) => PngEncoder.Encode(image);

    /// <summary>Writes the same PNG file as <see cref="EncodePng(RgbaImage)"/> to <paramref name="output"/> as it is made, never whole in memory.</summary>
    public static void EncodePng(RgbaImage image, Stream output) => PngEncoder.Encode(image, output);

    /// <summary>Encodes a baseline JPEG at <paramref name="quality"/> (0 to 100) without alpha; see <see cref="JpegEncoder"/>.</summary>
    public static byte[] EncodeJpeg(RgbaImage image, int quality) => JpegEncoder.Encode(image, quality);
}
