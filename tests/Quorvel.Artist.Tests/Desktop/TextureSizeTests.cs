using Quorvel.Desktop;

namespace Quorvel.Artist.Tests.Desktop;

public sealed class TextureSizeTests
{
    [Theory]
    [InlineData(1590, 2120, 1.0f, 0)] // drawn at full size
    [InlineData(1590, 2120, 0.6f, 0)] // larger than half: as it is
    [InlineData(1590, 2120, 0.5f, 1)] // exactly half
    [InlineData(1590, 2120, 0.276f, 1)] // the preview at 1024 x 768
    [InlineData(1590, 2120, 0.07f, 2)] // the header's watermark tile: no smaller than 256 a side
    [InlineData(6000, 8000, 0.01f, TextureCache.MaxShrink)]
    [InlineData(400, 400, 0.1f, 0)] // small pictures stay as they are
    [InlineData(1590, 2120, 2.5f, 0)] // enlarged on a high-density screen
    public void APictureGoesUpHalvedAsOftenAsItStaysAtLeastAsLargeAsDrawn(int width, int height, float drawnScale, int expected)
    {
        Assert.Equal(expected, TextureCache.Shrink(width, height, drawnScale));
    }

    [Fact]
    public void HalvingAveragesTwoByTwoBlocksAndKeepsAnOddEdge()
    {
        // 3 x 3: the last column and row are averaged with themselves.
        byte[] pixels =
        [
            0, 0, 0, 0, 100, 100, 100, 100, 9, 9, 9, 255,
            200, 200, 200, 200, 1, 2, 3, 4, 9, 9, 9, 255,
            50, 60, 70, 80, 50, 60, 70, 80, 7, 7, 7, 7,
        ];

        var (half, width, height) = PictureHalving.Halve(pixels, 3, 3, 1);

        Assert.Equal((2, 2), (width, height));
        Assert.Equal(
            new byte[]
            {
                75, 76, 76, 76, 9, 9, 9, 255,
                50, 60, 70, 80, 7, 7, 7, 7,
            },
            half);

        var (quarter, w, h) = PictureHalving.Halve(new byte[1590 * 2120 * 4], 1590, 2120, 2);
        Assert.Equal((398, 530, 398 * 530 * 4), (w, h, quarter.Length));
    }
}
