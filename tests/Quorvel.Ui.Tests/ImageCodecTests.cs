using Quorvel.Ui.Images;

namespace Quorvel.Ui.Tests;

public sealed class ImageCodecTests
{
    [Fact]
    public void Png_keeps_every_pixel_and_the_alpha_and_the_lower_left_origin()
    {
        var image = new RgbaImage(3, 2);
        image.SetPixel(0, 0, new PixelColor(1, 0, 0, 1));
        image.SetPixel(2, 1, new PixelColor(0, 0, 1, 1 / 255f));

        var decoded = ImageCodecs.Decode(ImageCodecs.EncodePng(image))!;

        Assert.Equal(image.Pixels, decoded.Pixels);
        // (0, 0) is the lower-left corner: the last row of the buffer.
        Assert.Equal(255, decoded.Pixels[(1 * 3 + 0) * 4]);
    }

    [Fact]
    public void Jpeg_decodes_at_its_own_size_and_garbage_decodes_to_nothing()
    {
        var jpeg = ImageCodecs.EncodeJpeg(new RgbaImage(1590, 2120), 75);

        var decoded = ImageCodecs.Decode(jpeg)!;

        Assert.Equal((1590, 2120), (decoded.Width, decoded.Height));
        Assert.Null(ImageCodecs.Decode("not a picture"u8));
        Assert.Null(ImageCodecs.Decode([]));
    }

    [Theory]
    [InlineData(30_000, 30_000)]
    [InlineData(60_000, 20_000)]
    public void A_tiny_file_that_claims_more_pixels_than_a_buffer_holds_decodes_to_nothing(int width, int height)
    {
        Assert.Null(ImageCodecs.Decode(PngHeaderOnly(width, height)));
    }

    /// <summary>A PNG of the given size with a valid header and a single empty row of data.</summary>
    private static byte[] PngHeaderOnly(int width, int height)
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
        var crc = 0xFFFFFFFFu;
        foreach (var b in body)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        file.Write(tail);
    }
}
