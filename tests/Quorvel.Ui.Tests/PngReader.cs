/*
 * Decodes PNG bytes for tests and fails through an assertion or an exception when the data breaks
 * a rule. Read walks the chunks, gathers the IDAT data and passes it to Inflate, which returns the
 * filtered rows. Unfilter then restores them from top to bottom, since a row may be predicted from
 * the one above, and Read widens the result to RGBA.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvel.Ui.Tests;

/// <summary>
/// A small, strict reader of 8-bit RGBA and RGB PNG files, written from the format's rules and
/// independent of the app's codecs: it checks the signature, every chunk checksum, that the IDAT data
/// is exactly one zlib stream with the right Adler-32, and undoes all five row filters.
/// </summary>
internal static class PngReader
{
    /// <summary>The decoded picture, RGBA top row first, and the number of IDAT chunks it had.</summary>
    public static (int Width, int Height, byte[] Rgba, int IdatChunks) Read(byte[] file)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.Equal(signature, file[..8]);
        var at = 8;
        int width = 0, height = 0, colourType = 0, idats = 0;
        using var compressed = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length));
            // The checksum covers the four type bytes and the data but not the length field. Chunk
            // types the switch does not list are still checked here, then skipped.
            Assert.Equal(TestPictures.Crc(file.AsSpan(at + 4, 4 + length)), crc);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    Assert.Equal(8, data[8]);
                    colourType = data[9];
                    Assert.Equal([0, 0, 0], data[10..13].ToArray()); // deflate, adaptive filtering, no interlace
                    break;
                case "IDAT":
                    // The compressed stream may be cut anywhere between IDAT chunks, so the pieces
                    // are joined before inflating.
                    compressed.Write(data);
                    idats++;
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            // Length, type and checksum take four bytes each, hence 12 on top of the data.
            at += 12 + length;
        }

        // IEND must be the last thing in the file; trailing bytes would leave the position short
        // of the end.
        Assert.Equal(file.Length, at);
        var channels = colourType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("Colour type " + colourType) };
        var stride = width * channels;
        // Each row carries one filter byte before its pixels: a 2 x 3 RGBA picture inflates to 3 *
        // (8 + 1) = 27 bytes.
        var raw = Inflate(compressed.ToArray(), height * (stride + 1));
        var rgba = new byte[width * height * 4];
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1), stride + 1);
            // The row above must already be unfiltered, which the swap at the end of the loop
            // provides. For the first row it is the new, all-zero array, as the format asks.
            Unfilter(row[0], row[1..], previous, current, channels);
            for (var x = 0; x < width; x++)
            {
                rgba[((y * width) + x) * 4] = current[x * channels];
                rgba[((y * width) + x) * 4 + 1] = current[(x * channels) + 1];
                rgba[((y * width) + x) * 4 + 2] = current[(x * channels) + 2];
                rgba[((y * width) + x) * 4 + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return (width, height, rgba, idats);
    }

    /// <summary>Inflates one whole zlib stream: header checked, nothing after the checksum, checksum right.</summary>
    private static byte[] Inflate(byte[] zlib, int expected)
    {
        Assert.Equal(8, zlib[0] & 0x0F); // deflate
        // The two header bytes, read as one big-endian number, must divide by 31: 0x78 0x9C is
        // 30876 = 31 * 996.
        Assert.Equal(0, ((zlib[0] << 8) | zlib[1]) % 31);
        Assert.Equal(0, zlib[1] & 0x20); // no preset dictionary
        // Skips the two header bytes and leaves out the four checksum bytes, because DeflateStream
        // reads raw deflate data.
        using var deflate = new DeflateStream(new MemoryStream(zlib, 2, zlib.Length - 6), CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        var raw = output.ToArray();
        Assert.Equal(expected, raw.Length);

        // Adler-32 starts from 1 and 0, and b adds the already updated a. A single byte 5 gives a
        // = 6 and b = 6, so 0x00060006.
        uint a = 1, b = 0;
        foreach (var value in raw)
        {
            a = (a + value) % 65521;
            b = (b + a) % 65521;
        }

        Assert.Equal((b << 16) | a, BinaryPrimitives.ReadUInt32BigEndian(zlib.AsSpan(zlib.Length - 4)));
        return raw;
    }

    /// <summary>
    /// Works from left to right, as the left neighbour is read from the output being filled.
    /// Neighbours lie bpp bytes back so that a channel is predicted from the same channel; before
    /// the first pixel they count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> row, byte[] previous, byte[] current, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? current[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException("Filter " + filter),
            };
            // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
            current[i] = (byte)(row[i] + predicted);
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
