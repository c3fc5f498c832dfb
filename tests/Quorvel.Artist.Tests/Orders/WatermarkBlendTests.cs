using Quorvel.Ui.Images;

namespace Quorvel.Tests.Orders;

/// <summary>
/// The watermark is laid over the sketch (source over): the gallery copy of an opaque sketch stays
/// opaque wherever a partly transparent mark lies. Expected values are the exact mix rounded to the
/// nearest 8-bit value.
/// </summary>
public sealed class WatermarkBlendTests
{
    private static readonly byte[] Ink = [200, 100, 50];

    public static TheoryData<byte, byte[], byte[]> Mixes => new()
    {
        // Opaque sketch pixel (20, 40, 60): 217 gives (200 * 217 + 20 * 38) / 255 = 173.18 and so on.
        { 255, [20, 40, 60, 255], [200, 100, 50, 255] },
        { 217, [20, 40, 60, 255], [173, 91, 51, 255] },
        { 1, [20, 40, 60, 255], [21, 40, 60, 255] },
        { 0, [20, 40, 60, 255], [20, 40, 60, 255] },

        // Half-transparent sketch pixel: alpha 217 + 128 * 38 / 255 = 236.07, colours weighted by what shows.
        { 255, [20, 40, 60, 128], [200, 100, 50, 255] },
        { 217, [20, 40, 60, 128], [185, 95, 51, 236] },
        { 1, [20, 40, 60, 128], [21, 40, 60, 128] },
        { 0, [20, 40, 60, 128], [20, 40, 60, 128] },

        // Over a transparent sketch pixel the watermark's own pixel comes out.
        { 217, [20, 40, 60, 0], [200, 100, 50, 217] },
        { 1, [9, 9, 9, 0], [200, 100, 50, 1] },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void AWatermarkPixelIsLaidOverTheSketchPixel(byte alpha, byte[] sketchPixel, byte[] expected)
    {
        byte[] mark = [.. Ink, alpha];
        var target = (byte[])sketchPixel.Clone();

        WatermarkStamp.SourceOver(target, mark);

        Assert.Equal(expected, target);
    }

    [Fact]
    public void TheCopyOfAnOpaqueSketchStaysOpaqueUnderATranslucentBand()
    {
        // A sketch of 4 x 3 under a watermark of the same size: one row opaque ink, one at 217, one at 1.
        var sketch = new RgbaImage(4, 3);
        var watermark = new RgbaImage(4, 3);
        byte[] alphas = [255, 217, 1];
        for (var i = 0; i < sketch.Pixels.Length; i += 4)
        {
            new byte[] { 20, 40, 60, 255 }.CopyTo(sketch.Pixels, i);
            new byte[] { 200, 100, 50, alphas[i / 16] }.CopyTo(watermark.Pixels, i);
        }

        var copy = CreateWatermark.StampedCopy(sketch, watermark);

        byte[][] rows = [[200, 100, 50, 255], [173, 91, 51, 255], [21, 40, 60, 255]];
        for (var i = 0; i < copy.Pixels.Length; i += 4)
        {
            Assert.Equal(rows[i / 16], copy.Pixels[i..(i + 4)]);
        }

        Assert.All(sketch.Pixels.Chunk(4), pixel => Assert.Equal(new byte[] { 20, 40, 60, 255 }, pixel));
    }

    [Fact]
    public void AScaledTranslucentWatermarkBlendsToo()
    {
        // The watermark at alpha 217 everywhere, half the sketch's size: scaled, it still mixes at 217.
        var sketch = new RgbaImage(8, 6);
        var watermark = new RgbaImage(4, 3);
        for (var i = 0; i < sketch.Pixels.Length; i += 4)
        {
            new byte[] { 20, 40, 60, 255 }.CopyTo(sketch.Pixels, i);
        }

        for (var i = 0; i < watermark.Pixels.Length; i += 4)
        {
            new byte[] { 200, 100, 50, 217 }.CopyTo(watermark.Pixels, i);
        }

        var copy = CreateWatermark.StampedCopy(sketch, watermark);

        Assert.All(copy.Pixels.Chunk(4), pixel => Assert.Equal(new byte[] { 173, 91, 51, 255 }, pixel));
    }
}
