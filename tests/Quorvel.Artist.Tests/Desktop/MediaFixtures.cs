using System.Buffers.Binary;
using System.IO.Hashing;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Desktop;

/// <summary>Small media files written into a test's folder: real pictures, files misnamed, a video header, text.</summary>
internal static class MediaFixtures
{
    /// <summary>The first bytes of an MP4 file (a type box), enough for sniffing.</summary>
    public static readonly byte[] Mp4Header = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2', 0, 0, 0, 0, (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'2'];

    public static byte[] Png(int width = 6, int height = 8) => ImageCodecs.EncodePng(Picture(width, height));

    public static byte[] Jpeg(int width = 6, int height = 8) => ImageCodecs.EncodeJpeg(Picture(width, height), 90);

    /// <summary>Writes a file with the given bytes and time of writing (minutes before now).</summary>
    public static string Write(string folder, string name, byte[] bytes, int minutesAgo)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTime(path, DateTime.Now.AddMinutes(-minutesAgo));
        return path;
    }

    /// <summary>
    /// The folder of the browser tests: a PNG, a PNG named .jpg, a JPEG named .png, an MP4 video, a text
    /// file, a hidden picture and a subfolder with a picture. Newest first: video, png-named-jpg, sketch,
    /// jpeg-named-png.
    /// </summary>
    public static string Folder(string root)
    {
        var folder = Path.Combine(root, "media");
        Write(folder, "sketch.png", Png(), 30);
        Write(folder, "really-png.jpg", Png(), 20);
        Write(folder, "really-jpeg.png", Jpeg(), 40);
        Write(folder, "drawing.mp4", [.. Mp4Header, .. new byte[2_200_000]], 10);
        Write(folder, "notes.txt", "not a picture"u8.ToArray(), 5);
        Write(folder, ".hidden.png", Png(), 1);
        Write(Path.Combine(folder, "older"), "first.png", Png(), 600);
        return folder;
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> x <paramref name="height"/> pixels; its data is tiny.</summary>
    public static byte[] ClaimingPng(int width, int height)
    {
        var png = Png(2, 2);
        // The header chunk starts at byte 8: length, "IHDR", width, height, ..., then its CRC.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    private static RgbaImage Picture(int width, int height)
    {
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                image.SetPixel(x, y, new PixelColor(x / (float)width, y / (float)height, 0.5f, 1));
            }
        }

        image.Apply();
        return image;
    }
}
