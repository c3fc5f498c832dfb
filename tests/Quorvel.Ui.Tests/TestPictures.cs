namespace Quorvel.Ui.Tests;

/// <summary>Picture files made byte by byte, for readers that must refuse them.</summary>
internal static class TestPictures
{
    /// <summary>A whole PNG of noisy pixels (which compress badly, so half the file is half the rows).</summary>
    public static byte[] NoisyPng(int width = 40, int height = 40)
    {
        var image = new Quorvel.Ui.Images.RgbaImage(width, height);
        var random = new Random(7);
        random.NextBytes(image.Pixels);
        return Quorvel.Ui.Images.ImageCodecs.EncodePng(image);
    }

    /// <summary>The first half of <see cref="NoisyPng"/>: a PNG cut inside its pixel data.</summary>
    public static byte[] HalfPng()
    {
        var png = NoisyPng();
        return png[..(png.Length / 2)];
    }

    /// <summary>A PNG of the given size with a valid header and a single empty row of data.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(new byte[1 + 64]);
            }

            Chunk(file, "IDAT", packed.ToArray());
        }

        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(body);
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(body));
        file.Write(tail);
    }

    /// <summary>The CRC-32 of a PNG chunk (its type and data), bit by bit as the format defines it.</summary>
    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
