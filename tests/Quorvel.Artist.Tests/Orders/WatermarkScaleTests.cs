using System.Diagnostics;
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;
using Xunit.Abstractions;

namespace Quorvel.Tests.Orders;

/// <summary>
/// The watermark of an event is made for sketches of 1590 x 2120; sketches of any other 3:4 size get it
/// scaled to their own size, so that its frame runs along the sketch's edges and its centre sits on the
/// sketch's centre.
/// </summary>
public sealed class WatermarkScaleTests(ITestOutputHelper output) : IDisposable
{
    private static readonly byte[] Paper = [40, 80, 120, 255];
    private static readonly byte[] Frame = [200, 10, 10, 255];
    private static readonly byte[] Mark = [10, 10, 200, 255];

    /// <summary>The frame's width in watermark pixels.</summary>
    private const int FrameWidth = 2;

    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// An event watermark: transparent, with an opaque frame along its edges and an opaque square of
    /// 80 x 80 pixels in its middle.
    /// </summary>
    private static RgbaImage FramedWatermark()
    {
        var watermark = new RgbaImage(1590, 2120);
        var stride = watermark.Width * 4;
        for (var y = 0; y < watermark.Height; y++)
        {
            var row = watermark.Pixels.AsSpan(y * stride, stride);
            for (var x = 0; x < watermark.Width; x++)
            {
                var onFrame = x < FrameWidth || y < FrameWidth || x >= watermark.Width - FrameWidth || y >= watermark.Height - FrameWidth;
                var inMark = Math.Abs(x - 795) < 40 && Math.Abs(y - 1060) < 40;
                if (onFrame || inMark)
                {
                    (onFrame ? Frame : Mark).CopyTo(row.Slice(x * 4, 4));
                }
            }
        }

        return watermark;
    }

    private static RgbaImage PaperSketch(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            Paper.CopyTo(pixels, i);
        }

        return new RgbaImage(width, height, pixels);
    }

    private static byte[] PixelAt(RgbaImage image, int x, int y) => image.Pixels.AsSpan(image.Index(x, y), 4).ToArray();

    [Theory]
    [InlineData(795, 1060)]
    [InlineData(1590, 2120)]
    [InlineData(3000, 4000)]
    [InlineData(6000, 8000)]
    public void TheWatermarkFramesASketchOfAnySize(int width, int height)
    {
        var sketch = PaperSketch(width, height);
        var watermark = FramedWatermark();
        var watch = Stopwatch.StartNew();

        var copy = CreateWatermark.AddWatermark(sketch, watermark, _app.Services);

        output.WriteLine($"{width} x {height}: stamped and handed to the gallery in {watch.ElapsedMilliseconds} ms");
        Assert.Equal((width, height), (copy.Width, copy.Height));
        for (var x = 0; x < width; x++)
        {
            Assert.Equal(Frame, PixelAt(copy, x, 0));
            Assert.Equal(Frame, PixelAt(copy, x, height - 1));
        }

        for (var y = 0; y < height; y++)
        {
            Assert.Equal(Frame, PixelAt(copy, 0, y));
            Assert.Equal(Frame, PixelAt(copy, width - 1, y));
        }

        // Inside the frame, as far in as the filter reaches, the sketch shows; its centre carries the mark.
        var scale = width / 1590.0;
        var clear = (int)Math.Ceiling((FrameWidth + 2) * scale) + 1;
        foreach (var (x, y) in new[] { (clear, height / 2), (width - 1 - clear, height / 3), (width / 3, clear), (width / 4, height - 1 - clear), (width / 4, height / 4) })
        {
            Assert.Equal(Paper, PixelAt(copy, x, y));
        }

        Assert.Equal(Mark, PixelAt(copy, width / 2, height / 2));
        Assert.Equal(Mark, PixelAt(copy, (width / 2) - (int)(35 * scale), (height / 2) + (int)(35 * scale)));
        Assert.Equal(Paper, PixelAt(copy, (width / 2) - (int)(45 * scale) - 3, height / 2));
        // The gallery keeps its own copy of what it was handed (the buffer serves the next order).
        Assert.True(copy.Pixels.AsSpan().SequenceEqual(Assert.Single(_app.Gallery.Saved).Image.Pixels));
        Assert.Equal(Paper, PixelAt(sketch, 0, 0));
    }

    [Theory]
    [InlineData(4, 5)] // larger in both directions
    [InlineData(2, 1)] // smaller in both
    [InlineData(5, 1)] // wider but lower
    public void AWatermarkOfAnotherSizeCoversTheWholeSketch(int width, int height)
    {
        var sketch = PaperSketch(3, 3);
        var watermark = new RgbaImage(width, height);
        for (var i = 0; i < watermark.Pixels.Length; i += 4)
        {
            Mark.CopyTo(watermark.Pixels, i);
        }

        var copy = CreateWatermark.AddWatermark(sketch, watermark, _app.Services);

        Assert.Equal((3, 3), (copy.Width, copy.Height));
        for (var i = 0; i < copy.Pixels.Length; i += 4)
        {
            Assert.Equal(Mark, copy.Pixels[i..(i + 4)]);
        }
    }

    [Fact]
    public void AWatermarkOfTheSketchSizeIsStampedPixelForPixel()
    {
        // Random colours, every other pixel opaque: any resampling or shift would show.
        var sketch = PaperSketch(30, 40);
        var watermark = new RgbaImage(30, 40);
        var random = new Random(7);
        random.NextBytes(watermark.Pixels);
        for (var i = 3; i < watermark.Pixels.Length; i += 8)
        {
            watermark.Pixels[i] = 255;
        }

        var copy = CreateWatermark.AddWatermark(sketch, watermark, _app.Services);

        for (var i = 0; i < copy.Pixels.Length; i += 8)
        {
            Assert.Equal(watermark.Pixels[i..(i + 4)], copy.Pixels[i..(i + 4)]);
        }
    }

    [Fact]
    public void ALargeSketchStampedInBandsEqualsTheScaledWatermarkLaidOverIt()
    {
        var random = new Random(11);
        var sketch = new RgbaImage(700, 1000);
        random.NextBytes(sketch.Pixels);
        var watermark = new RgbaImage(301, 433);
        random.NextBytes(watermark.Pixels);

        var copy = CreateWatermark.StampedCopy(sketch, watermark);

        var expected = (byte[])sketch.Pixels.Clone();
        WatermarkStamp.SourceOver(expected, PictureScaler.Scale(watermark, 700, 1000).Pixels);
        Assert.Equal(expected, copy.Pixels);
    }
}
