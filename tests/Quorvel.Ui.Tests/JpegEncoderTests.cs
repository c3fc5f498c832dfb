/*
 * Checks the JPEG encoder from three sides: the decoded picture is close to its source, the file
 * has the expected structure, and the bytes do not depend on the vector path or worker count.
 * Sketch produces the same test picture for the same size and seed, Psnr measures the loss, and
 * JpegFile splits an encoded file into header segments and restart markers. Decoding goes through
 * ImageCodecs, and a second encoder serves as the yardstick for quality.
 */
using System.Buffers.Binary;
using Quorvel.Ui.Images;
using Quorvel.Ui.Images.Jpeg;

namespace Quorvel.Ui.Tests;

public sealed class JpegEncoderTests
{
    /// <summary>
    /// The scalar path is the reference in the comparison test, and the other paths must match it
    /// byte for byte.
    /// </summary>
    private static readonly JpegVectorPath[] Paths = [JpegVectorPath.Scalar, JpegVectorPath.Vector128, JpegVectorPath.Vector256];

    /// <summary>
    /// A sketch-like picture: a colour wash with thin dark strokes and grain, hard for 4:2:0 chroma (the
    /// PSNR floors are low for that reason); alpha varies and must not matter.
    /// </summary>
    private static RgbaImage Sketch(int width, int height, int seed = 3)
    {
        // The fixed seed makes the grain repeat on every run, which the hard-coded PSNR floors
        // depend on.
        var random = new Random(seed);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                var stroke = ((x + (2 * y)) % 23) < 2 || ((3 * x) - y + 1000) % 41 < 3;
                var grain = random.Next(-6, 7);
                pixels[at] = (byte)Math.Clamp((stroke ? 30 : 200 + (x * 50 / width)) + grain, 0, 255);
                pixels[at + 1] = (byte)Math.Clamp((stroke ? 25 : 180 - (y * 60 / height)) + grain, 0, 255);
                pixels[at + 2] = (byte)Math.Clamp((stroke ? 40 : 150 + ((x + y) % 64)) + grain, 0, 255);
                // Every fifth column is fully transparent. JPEG stores no alpha, so the decoded
                // picture must still be opaque there.
                pixels[at + 3] = (byte)(x % 5 == 0 ? 0 : 255);
            }
        }

        return new RgbaImage(width, height, pixels);
    }

    [Theory]
    [InlineData(1, 1, 75, 45)]
    [InlineData(3, 4, 75, 23)]
    [InlineData(17, 13, 75, 23)]
    [InlineData(16, 16, 100, 27)]
    [InlineData(33, 300, 1, 12.5)]
    [InlineData(640, 130, 50, 20.5)]
    [InlineData(1591, 2121, 75, 24)]
    [InlineData(1591, 2121, 90, 26.5)]
    public void DecodesAtItsSizeCloseToTheSource(int width, int height, int quality, double psnrFloor)
    {
        var image = Sketch(width, height);

        var jpeg = JpegEncoder.Encode(image, quality);

        var decoded = ImageCodecs.Decode(jpeg)!;
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.All(Enumerable.Range(0, width * height), i => Assert.Equal(255, decoded.Pixels[(i * 4) + 3]));
        var psnr = Psnr(image, decoded);
        Assert.InRange(psnr, psnrFloor, double.PositiveInfinity);

        // As close to the source as SkiaSharp's encoder with the same tables and subsampling.
        Assert.InRange(psnr, Psnr(image, ImageCodecs.Decode(SkiaEncoders.EncodeJpeg(image, quality))!) - 0.3, double.PositiveInfinity);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 13)]
    [InlineData(40, 128)]
    [InlineData(40, 129)]
    [InlineData(300, 1100)]
    [InlineData(4100, 130)]
    public void IsOneBaselineScanWithARestartMarkerBetweenBandsOf128Rows(int width, int height)
    {
        var jpeg = JpegEncoder.Encode(Sketch(width, height), 75);

        var file = JpegFile.Parse(jpeg);
        // With 4:2:0 chroma an MCU covers 16 x 16 pixels, and a band is eight MCU rows, both
        // rounded up. 128 rows make one band and 129 make two, while 1100 rows are 69 MCU rows and
        // so nine bands.
        var mcusPerRow = (width + 15) / 16;
        var bands = (((height + 15) / 16) + 7) / 8;
        // The order is APP0, quantisation tables, baseline frame, Huffman tables, restart interval
        // and scan. A picture of one band needs no restarts, so the restart interval segment is
        // left out.
        byte[] markers = bands > 1 ? [0xE0, 0xDB, 0xC0, 0xC4, 0xDD, 0xDA] : [0xE0, 0xDB, 0xC0, 0xC4, 0xDA];
        Assert.Equal(markers, file.Markers);
        // The frame header holds 8-bit precision, height before width, and three components, each
        // with its id, sampling factors and table. Luma is sampled 2 x 2 (0x22) and both chroma
        // components 1 x 1 with table 1.
        Assert.Equal([8, .. Word(height), .. Word(width), 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1], file.Segment(0xC0));
        if (bands > 1)
        {
            // The restart interval is counted in MCUs, not rows: a width of 300 gives 19 MCUs per
            // row and an interval of 152.
            Assert.Equal(Word(8 * mcusPerRow), file.Segment(0xDD));
        }

        // Markers stand between bands, so there is one fewer than there are bands, and their
        // numbers cycle through 0xD0 to 0xD7.
        Assert.Equal(Enumerable.Range(0, bands - 1).Select(i => (byte)(0xD0 + (i % 8))), file.Restarts);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
    }

    [Theory]
    [InlineData(50, 16, 17)]
    [InlineData(100, 1, 1)]
    [InlineData(200, 1, 1)]
    [InlineData(1, 255, 255)]
    [InlineData(-5, 255, 255)]
    [InlineData(75, 8, 9)]
    public void QuantisesWithTheStandardTablesScaledByQuality(int quality, byte firstLuma, byte firstChroma)
    {
        // Quality 50 uses the tables unscaled, starting with 16 and 17. Quality 75 halves them to
        // 8 and, rounded up from 8.5, 9. Entries stay within 1 to 255, and qualities outside 1 to
        // 100 act like the nearest end.
        var file = JpegFile.Parse(JpegEncoder.Encode(Sketch(8, 8), quality));

        var tables = file.Segment(0xDB);
        // One segment carries both tables, each an id byte followed by 64 entries: 2 x 65 = 130.
        // The second id is therefore at 65 and its first entry at 66.
        Assert.Equal(130, tables.Length);
        Assert.Equal((0, firstLuma, 1, firstChroma), (tables[0], tables[1], tables[65], tables[66]));
        if (quality == 50)
        {
            // The entries are stored in zigzag order, so these eight values run along the table's
            // diagonals and not along its first row.
            Assert.Equal([16, 11, 12, 14, 12, 10, 16, 14], tables[1..9]);
            Assert.All(tables[66..], b => Assert.True(b <= 99));
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(17, 13)]
    [InlineData(250, 300)]
    public void EveryVectorPathAndWorkerCountWritesTheSameFile(int width, int height)
    {
        var image = Sketch(width, height);
        // The scalar path with one worker sets the expected bytes. Any rounding difference in a
        // vector path, or a dependence on how the work is split, shows up as a different file.
        var expected = JpegEncoder.Encode(image, 80, JpegVectorPath.Scalar, 1);

        foreach (var path in Paths)
        {
            foreach (var workers in new[] { 1, 3 })
            {
                Assert.Equal(expected, JpegEncoder.Encode(image, 80, path, workers));
            }
        }

        Assert.Equal((width, height), (ImageCodecs.Decode(expected)!.Width, ImageCodecs.Decode(expected)!.Height));
    }

    [Fact]
    public void ItsOwnEncoderEncodesWithNoNativeLibrary()
    {
        Assert.StartsWith("JPEG: encoded by the app's own encoder (", JpegEncoder.LibraryNote, StringComparison.Ordinal);
        // Matching only up to "worker" accepts both the singular and the plural form.
        Assert.Contains(JpegEncoder.Workers + " worker", JpegEncoder.LibraryNote, StringComparison.Ordinal);
        Assert.DoesNotContain(typeof(JpegEncoder).Assembly.GetReferencedAssemblies(), a => a.Name!.Contains("Vips", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void PicturesTooLargeForTheFormatAndDestroyedOnesAreRefused()
    {
        // The frame header stores each side in 16 bits, so 65535 is the largest side a file can
        // state.
        Assert.Throws<ArgumentException>(() => JpegEncoder.Encode(new RgbaImage(65536, 1), 75));
        var image = new RgbaImage(8, 8);
        image.Destroy();
        Assert.Throws<ObjectDisposedException>(() => JpegEncoder.Encode(image, 75));
    }

    /// <summary>
    /// Gives the two bytes in big-endian order, as JPEG stores its sizes and lengths.
    /// </summary>
    private static byte[] Word(int value)
    {
        var word = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(word, (ushort)value);
        return word;
    }

    /// <summary>
    /// Averages the squared error over red, green and blue and leaves alpha out, since the source's
    /// alpha varies and the decoded one does not. Both pictures must have the same size. A mean
    /// error of 1 gives about 48.1 dB, and identical pictures give infinity, which avoids a
    /// division by zero.
    /// </summary>
    private static double Psnr(RgbaImage source, RgbaImage decoded)
    {
        double sum = 0;
        for (var i = 0; i < source.Pixels.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                var d = source.Pixels[i + c] - decoded.Pixels[i + c];
                sum += d * d;
            }
        }

        var mse = sum / (source.Width * (double)source.Height * 3);
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>The marker segments of a file up to its scan, and the restart markers inside the scan.</summary>
    private sealed class JpegFile
    {
        /// <summary>
        /// Keyed by marker, so a repeated segment would replace the earlier one. The Markers list
        /// keeps every occurrence and its order.
        /// </summary>
        private readonly Dictionary<byte, byte[]> _segments = [];

        public List<byte> Markers { get; } = [];

        public List<byte> Restarts { get; } = [];

        public byte[] Segment(byte marker) => _segments[marker];

        public static JpegFile Parse(byte[] jpeg)
        {
            var file = new JpegFile();
            Assert.Equal([0xFF, 0xD8], jpeg[..2]);
            var at = 2;
            while (true)
            {
                Assert.Equal(0xFF, jpeg[at]);
                var marker = jpeg[at + 1];
                // The stored length counts its own two bytes but not the marker, so the content
                // runs from at + 4 to at + 2 + length.
                var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 2));
                file.Markers.Add(marker);
                file._segments[marker] = jpeg[(at + 4)..(at + 2 + length)];
                at += 2 + length;
                // The scan header is the last segment with a length. The position now stands on
                // the first byte of compressed data, which has to be walked byte by byte.
                if (marker == 0xDA)
                {
                    break;
                }
            }

            // In the scan a 0xFF is either stuffed (followed by zero) or a restart marker; the file ends with EOI.
            for (; at < jpeg.Length - 2; at++)
            {
                if (jpeg[at] == 0xFF)
                {
                    // Moves onto the byte after the 0xFF, and the loop then steps past it, so each
                    // pair is read once.
                    var next = jpeg[++at];
                    Assert.True(next == 0 || (next >= 0xD0 && next <= 0xD7), $"marker {next:X2} inside the scan");
                    if (next != 0)
                    {
                        file.Restarts.Add(next);
                    }
                }
            }

            return file;
        }
    }
}
