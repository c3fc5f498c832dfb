/*
 * Tests picture resizing on small RGBA images whose results can be worked out by hand. Picture
 * builds a source from a function of x and y, Grey supplies opaque pixel values, and Pixel reads
 * four bytes back for comparison. Most checks go through the static Scale call; the last test also
 * drives a scaler instance row by row and expects the same bytes.
 */
using Quorvel.Ui.Images;

namespace Quorvel.Ui.Tests;

public sealed class PictureScalerTests
{
    /// <summary>
    /// The function must return four bytes, red, green, blue and alpha, as they are copied straight
    /// to offset (y * width + x) * 4.
    /// </summary>
    private static RgbaImage Picture(int width, int height, Func<int, int, byte[]> pixel)
    {
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixel(x, y).CopyTo(image.Pixels, ((y * width) + x) * 4);
            }
        }

        return image;
    }

    private static byte[] Pixel(RgbaImage image, int x, int y) => image.Pixels[(((y * image.Width) + x) * 4)..((((y * image.Width) + x) * 4) + 4)];

    private static byte[] Grey(int value) => [(byte)value, (byte)value, (byte)value, 255];

    [Fact]
    public void ShrinkingAveragesTheAreaEachPixelCovers()
    {
        // Halving: each output pixel is the mean of a 2 x 2 block.
        var halved = PictureScaler.Scale(Picture(4, 2, (x, y) => Grey((x * 40) + (y * 20))), 2, 1);
        // The left block holds 0, 40, 20 and 60, mean 30; the right one holds 80, 120, 100 and
        // 140, mean 110.
        Assert.Equal(Grey(30), Pixel(halved, 0, 0));
        Assert.Equal(Grey(110), Pixel(halved, 1, 0));

        // Three to two: the middle pixel is shared half and half.
        var shrunk = PictureScaler.Scale(Picture(3, 1, (x, _) => Grey(x * 90)), 2, 1);
        // Each output pixel covers 1.5 source pixels of 0, 90 and 180: (0 + 45) / 1.5 = 30 and (45
        // + 180) / 1.5 = 150.
        Assert.Equal(Grey(30), Pixel(shrunk, 0, 0));
        Assert.Equal(Grey(150), Pixel(shrunk, 1, 0));
    }

    [Fact]
    public void TransparentPixelsLendNoColourToTheirNeighbours()
    {
        var red = PictureScaler.Scale(Picture(2, 1, (x, _) => x == 0 ? [255, 0, 0, 255] : [0, 255, 0, 0]), 1, 1);
        // Alpha is the plain mean, 127.5 rounded up to 128, while colour is weighted by alpha, so
        // the invisible green adds nothing to the red.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, Pixel(red, 0, 0));

        var enlarged = PictureScaler.Scale(Picture(2, 2, (x, y) => x == y ? [20, 200, 90, 217] : [255, 255, 255, 0]), 7, 9);
        for (var i = 0; i < enlarged.Pixels.Length; i += 4)
        {
            var pixel = enlarged.Pixels[i..(i + 4)];
            // The clear pixels are white, so an unweighted blend would show up here as a paler
            // colour. Where no alpha is left, all four bytes must be zero.
            Assert.True(pixel[3] == 0 ? pixel.All(b => b == 0) : pixel.AsSpan(0, 3).SequenceEqual(new byte[] { 20, 200, 90 }), string.Join(",", pixel));
        }
    }

    /// <summary>
    /// The sizes cover enlarging both ways, and growing along one axis while shrinking along the
    /// other. Weights that did not add up to a whole would shift the flat colour or its alpha.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 795, 1060)]
    [InlineData(3, 4, 4, 3)]
    [InlineData(5, 1, 2, 9)]
    public void APlainPictureStaysPlainAtAnySize(int width, int height, int toWidth, int toHeight)
    {
        var scaled = PictureScaler.Scale(Picture(width, height, (_, _) => [90, 160, 30, 217]), toWidth, toHeight);

        Assert.Equal((toWidth, toHeight), (scaled.Width, scaled.Height));
        for (var i = 0; i < scaled.Pixels.Length; i += 4)
        {
            Assert.Equal(new byte[] { 90, 160, 30, 217 }, scaled.Pixels[i..(i + 4)]);
        }
    }

    [Fact]
    public void EnlargingKeepsTheCornersAndDrawsARampStraight()
    {
        // The factors keep all channels within a byte at the far corner: x = 25 gives 225, 25 and
        // 230, and y = 2 gives 200.
        var picture = Picture(26, 3, (x, y) => [(byte)(x * 9), (byte)(y * 100), (byte)(250 - (x * 9)), (byte)(255 - x)]);
        var large = PictureScaler.Scale(picture, 98, 11);
        Assert.Equal(Pixel(picture, 0, 0), Pixel(large, 0, 0));
        Assert.Equal(Pixel(picture, 25, 0), Pixel(large, 97, 0));
        Assert.Equal(Pixel(picture, 0, 2), Pixel(large, 0, 10));
        Assert.Equal(Pixel(picture, 25, 2), Pixel(large, 97, 10));

        var scaled = PictureScaler.Scale(Picture(26, 1, (x, _) => Grey(x * 10)), 104, 4);

        // Pixel i of the enlarged row sits at (i + 0.5) / 4 - 0.5 of the source, where the ramp is 10 times that.
        for (var x = 8; x < 92; x++)
        {
            // For x = 8 this is 10 * (8.5 / 4 - 0.5) = 16.25. The loop leaves out eight pixels at
            // either end, where the source has no neighbour to carry the ramp on.
            var expected = 10 * (((x + 0.5) / 4) - 0.5);
            Assert.InRange(Pixel(scaled, x, 2)[0], expected - 1, expected + 1);
        }
    }

    [Fact]
    public void TheSameSizeGivesTheSamePixelsAndRowsComeAlikeInAnyOrder()
    {
        var random = new Random(3);
        var picture = new RgbaImage(17, 13);
        random.NextBytes(picture.Pixels);
        for (var i = 3; i < picture.Pixels.Length; i += 4)
        {
            // Alpha is kept at 1 or more because a fully clear pixel need not keep its random
            // colour through scaling, which would spoil the exact comparison.
            picture.Pixels[i] = (byte)Math.Max((int)picture.Pixels[i], 1);
        }

        Assert.Equal(picture.Pixels, PictureScaler.Scale(picture, 17, 13).Pixels);

        var inOrder = PictureScaler.Scale(picture, 40, 6);
        var scaler = new PictureScaler(picture, 40, 6);
        var row = new byte[40 * 4];
        // Going backwards, skipping and repeating row 3 shows that a row's bytes do not depend on
        // which row was read before.
        foreach (var y in new[] { 5, 0, 3, 3, 1, 4, 2 })
        {
            scaler.ReadRow(y, row);
            Assert.Equal(inOrder.Pixels[(y * 160)..((y + 1) * 160)], row);
        }
    }
}
