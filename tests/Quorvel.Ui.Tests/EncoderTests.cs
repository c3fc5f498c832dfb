/*
 * Checks the PNG and JPEG encoders, the Base64 stream and the Adler-32 checksum. Test pictures are
 * generated from a seed, encoded, and read back through a separate reader or decoder, so an
 * encoder is not judged by its own code. PNG must return the exact pixels, while JPEG is held to
 * its format, its size and an approximate colour. The Base64 and checksum tests cut the same data
 * into pieces and compare the outcome with that of the whole.
 */
using Quorvel.Ui.Images;

namespace Quorvel.Ui.Tests;

public sealed class EncoderTests
{
    /// <summary>Pictures of every kind the filters treat differently: noise, flat colour, gradients, alpha.</summary>
    private static RgbaImage Picture(int width, int height, string kind, int seed = 7)
    {
        // A fixed seed gives the same bytes in each run, so a failing case can be repeated.
        var random = new Random(seed);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                switch (kind)
                {
                    case "noise":
                        random.NextBytes(pixels.AsSpan(at, 4));
                        break;
                    case "opaque noise":
                        random.NextBytes(pixels.AsSpan(at, 3));
                        pixels[at + 3] = 255;
                        break;
                    case "gradient":
                        // The casts keep the low eight bits, so the ramps wrap: column 37 gives
                        // 259, stored as 3. The wrapping puts sharp jumps into an otherwise smooth
                        // picture.
                        pixels[at] = (byte)(x * 7);
                        pixels[at + 1] = (byte)(y * 3);
                        pixels[at + 2] = (byte)(x + y);
                        pixels[at + 3] = (byte)(255 - y);
                        break;
                    // Any other name, such as "flat", lands here: one colour with blue left at 0,
                    // and alpha 0 in columns 0, 3, 6 and so on. Those columns keep their colour
                    // under zero alpha, which an exact round trip must preserve.
                    default:
                        pixels[at] = 250;
                        pixels[at + 1] = 60;
                        pixels[at + 3] = (byte)(x % 3 == 0 ? 0 : 255);
                        break;
                }
            }
        }

        return new RgbaImage(width, height, pixels);
    }

    [Theory]
    [InlineData(1, 1, "noise")]
    [InlineData(3, 2, "flat")]
    [InlineData(1, 300, "noise")]
    [InlineData(97, 96, "gradient")]
    [InlineData(97, 97, "opaque noise")]
    [InlineData(200, 193, "noise")]
    [InlineData(511, 400, "gradient")]
    [InlineData(1590, 300, "opaque noise")]
    public void PngIsOneValidZlibStreamOverItsBandsAndReadsBackExactly(int width, int height, string kind)
    {
        var image = Picture(width, height, kind);

        var png = ImageCodecs.EncodePng(image);

        var read = PngReader.Read(png);
        Assert.Equal((width, height), (read.Width, read.Height));
        Assert.Equal(image.Pixels, read.Rgba);
        // The division rounds up: a height one row past a full band needs one more chunk, and a
        // picture shorter than a band still has one.
        Assert.Equal((height + PngEncoder.RowsPerBand - 1) / PngEncoder.RowsPerBand, read.IdatChunks);
        var skia = ImageCodecs.Decode(png)!;
        Assert.Equal(image.Pixels, skia.Pixels);

        // Written to a stream as it is made, the file is the same, byte for byte.
        using var streamed = new MemoryStream();
        ImageCodecs.EncodePng(image, streamed);
        Assert.Equal(png, streamed.ToArray());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(7, 2)]
    [InlineData(200_000, 4096)]
    [InlineData(200_001, 49_153)]
    [InlineData(200_002, 100_000)]
    public void Base64WrittenInPiecesOfAnySizeIsTheStandardTextOfTheWhole(int length, int piece)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        using var text = new MemoryStream();
        using (var base64 = new Quorvel.Ui.Files.Base64WriteStream(text))
        {
            // Pieces of 1, 2, ... bytes first (groups of three cut everywhere), then of the given size.
            var at = 0;
            // Takes 1, 2, 3 and 4 bytes, ten in all, so a length of 7 is cut into 1, 2, 3 and 1.
            // Lengths up to ten never reach the second loop.
            for (var size = 1; at < length && size < 5; size++)
            {
                var take = Math.Min(size, length - at);
                base64.Write(bytes, at, take);
                at += take;
            }

            while (at < length)
            {
                // A piece of 0 is raised to 1, because a step of nothing would never end the loop.
                var take = Math.Min(Math.Max(piece, 1), length - at);
                base64.Write(bytes.AsSpan(at, take));
                at += take;
            }

            // The length counts the bytes put in, not the longer text that comes out.
            Assert.Equal(length, base64.Length);
        }

        // Read only after the Base64 stream is disposed, since one or two leftover bytes are
        // written with their padding at the end.
        Assert.Equal(Convert.ToBase64String(bytes), System.Text.Encoding.ASCII.GetString(text.ToArray()));
    }

    [Fact]
    public void CompleteWritesTheLastGroupWithItsPaddingAndNothingMayFollow()
    {
        using var empty = new MemoryStream();
        new Quorvel.Ui.Files.Base64WriteStream(empty).Complete();
        Assert.Equal(0, empty.Length);

        using var one = new MemoryStream();
        using (var base64 = new Quorvel.Ui.Files.Base64WriteStream(one))
        {
            // One byte of eight set bits splits into 111111 and 11 padded to 110000, that is 63
            // and 48, or "/" and "w"; two "=" fill the group of four.
            base64.WriteByte(0xFF);
            base64.Complete();
            Assert.Throws<ObjectDisposedException>(() => base64.WriteByte(1));
        }

        Assert.Equal("/w==", System.Text.Encoding.ASCII.GetString(one.ToArray()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void EveryZlibLevelWritesTheSamePixels(int level)
    {
        var image = Picture(300, 250, "noise", seed: level);

        Assert.Equal(image.Pixels, PngReader.Read(PngEncoder.Encode(image, level)).Rgba);
    }

    [Fact]
    public void ADestroyedImageOrALevelOutOfRangeIsRefused()
    {
        var image = Picture(4, 4, "flat");
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(image, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(image, 10));
        // The image is destroyed only after the level checks, so those failures can come from the
        // level alone.
        image.Destroy();
        Assert.Throws<ObjectDisposedException>(() => ImageCodecs.EncodePng(image));
        Assert.Throws<ObjectDisposedException>(() => ImageCodecs.EncodeJpeg(image, 75));
    }

    /// <summary>
    /// The lengths sit on the checksum's limits: 65521 is the Adler-32 modulus, 70000 lies beyond
    /// it, and 5552 is the longest run zlib sums in 32 bits before reducing. Empty pieces are
    /// included too.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5552, 1)]
    [InlineData(3, 70_000)]
    [InlineData(200_000, 65_521)]
    public void Adler32OfTwoPiecesCombinesIntoThatOfTheWhole(int first, int second)
    {
        var data = new byte[first + second];
        new Random(first + second).NextBytes(data);
        Array.Fill(data, (byte)255, 0, Math.Min(first, 9000)); // long runs of large bytes stress the reductions

        // Combining uses the two checksums and the length of the second piece, without the data
        // itself. The last assertion reaches the same value by continuing from the first piece's
        // checksum.
        var combined = Adler32.Combine(Adler32.Compute(data.AsSpan(0, first)), Adler32.Compute(data.AsSpan(first)), second);

        Assert.Equal(Adler32.Compute(data), combined);
        Assert.Equal(Adler32.Compute(data.AsSpan(first), Adler32.Compute(data.AsSpan(0, first))), combined);
    }

    [Fact]
    public void JpegIsBaselineWithoutAlphaAtTheSameSizeFromEitherEncoder()
    {
        // Half of the pixels fully transparent: the JPEG has no alpha and keeps their colour.
        var image = Picture(640, 480, "flat");

        foreach (var jpeg in new[] { ImageCodecs.EncodeJpeg(image, 75), SkiaEncoders.EncodeJpeg(image, 75) })
        {
            Assert.Equal([0xFF, 0xD8], jpeg[..2]);
            Assert.True(HasMarker(jpeg, 0xC0), "a baseline frame header");
            Assert.False(HasMarker(jpeg, 0xC2), "no progressive frame header");
            var decoded = ImageCodecs.Decode(jpeg)!;
            Assert.Equal((640, 480), (decoded.Width, decoded.Height));
            Assert.All(Enumerable.Range(0, 640 * 480), i => Assert.Equal(255, decoded.Pixels[(i * 4) + 3]));
            // Row 100, column 1 is an opaque pixel, as 1 % 3 is not 0, with red 250. The range
            // leaves room for JPEG loss.
            Assert.InRange(decoded.Pixels[(100 * 640 + 1) * 4], 230, 255);
        }
    }

    /// <summary>Whether a marker segment FF xx appears before the scan data.</summary>
    private static bool HasMarker(byte[] jpeg, byte marker)
    {
        // Starts behind the two-byte start marker and needs four bytes for each step: FF, the
        // marker and a two-byte length.
        var at = 2;
        while (at + 4 <= jpeg.Length && jpeg[at] == 0xFF)
        {
            if (jpeg[at + 1] == marker)
            {
                return true;
            }

            // Compressed scan data follows this marker and has no segment lengths to walk by, so
            // the search ends here.
            if (jpeg[at + 1] == 0xDA)
            {
                return false;
            }

            // The big-endian length counts its own two bytes but not the marker's two: a stored
            // length of 16 moves on by 18.
            at += 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
        }

        return false;
    }
}
