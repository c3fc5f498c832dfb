/*
 * Checks the watermarking in CreateWatermark and the picture conversions in Utilities against
 * exact pixels and bytes. The watermark tests build small images with Filled, pass them in with
 * the services of a TestApp, and then look in the app's gallery or on disk for the saved copy. The
 * conversion tests go from image to PNG, JPEG or Base64 and back. xUnit makes a new instance for
 * each test, so the gallery, log and settings behind _app start afresh each time.
 */
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Orders;

public sealed class ImageOperationTests : IDisposable
{
    /// <summary>
    /// As bytes this is 51, 102, 153, whole 8-bit values, so a pixel read back can be compared with
    /// it exactly.
    /// </summary>
    private static readonly PixelColor Paper = new(0.2f, 0.4f, 0.6f, 1);

    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    private static RgbaImage Filled(int width, int height, PixelColor color)
    {
        var image = new RgbaImage(width, height);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                image.SetPixel(x, y, color);
            }
        }

        return image;
    }

    /// <summary>A distinct opaque colour per coordinate, so a test sees which pixel landed where.</summary>
    private static PixelColor At(int x, int y) => new(x / 255f, y / 255f, 1, 1);

    [Fact]
    public void WatermarkPixelsAreLaidOverTheSketchAndAlphaZeroLeavesIt()
    {
        var sketch = Filled(3, 2, Paper);
        // A copy of the bytes, because comparing the sketch with its own array could not show a
        // change made in place.
        var before = (byte[])sketch.Pixels.Clone();
        var watermark = new RgbaImage(3, 2);
        watermark.SetPixel(0, 0, new PixelColor(1, 0, 0, 0));         // alpha 0: the sketch stays
        watermark.SetPixel(1, 0, new PixelColor(1, 0, 0, 1 / 255f));  // faintest alpha: barely tints it
        watermark.SetPixel(2, 1, new PixelColor(0, 1, 0, 1));

        var result = CreateWatermark.AddWatermark(sketch, watermark, _app.Services);

        Assert.Equal(Paper, result.GetPixel(0, 0));
        // Red at alpha 1 over (51, 102, 153): (255 + 51 * 254) / 255 = 51.8 gives 52, 102 * 254 /
        // 255 = 101.6 gives 102, and 153 * 254 / 255 = 152.4 gives 152.
        Assert.Equal(new PixelColor(52 / 255f, 102 / 255f, 152 / 255f, 1), result.GetPixel(1, 0));
        Assert.Equal(new PixelColor(0, 1, 0, 1), result.GetPixel(2, 1));
        Assert.Equal(Paper, result.GetPixel(0, 1));
        Assert.Equal(before, sketch.Pixels);
        Assert.NotSame(sketch, result);

        var saved = Assert.Single(_app.Gallery.Saved);
        Assert.Equal(("testyWatermarked", "My img {0}.png"), (saved.Album, saved.Pattern));
        // The gallery keeps what it was given (as a copy: the buffer is the caller's only during the call).
        Assert.Equal((result.Width, result.Height), (saved.Image.Width, saved.Image.Height));
        Assert.Equal(result.Pixels, saved.Image.Pixels);
        Assert.True(_app.Log.Has("Permission result: Granted"));
    }

    [Fact]
    public void AFullyTransparentWatermarkLeavesACopyEqualToTheSketch()
    {
        var sketch = Filled(4, 3, Paper);
        // One half-transparent pixel, so that a copy which forced the alpha to opaque would
        // differ.
        sketch.SetPixel(1, 2, new PixelColor(1, 1, 1, 0.5f));

        var result = CreateWatermark.AddWatermark(sketch, new RgbaImage(4, 3), _app.Services);

        Assert.Equal(sketch.Pixels, result.Pixels);
    }

    [Fact]
    public void TheStampedCopyMadeForAnOrderGivesItsBufferBackForTheNextOneOnceSaved()
    {
        // A size of its own, so that no other test's buffer is taken.
        var (width, height) = (37, 49);
        var sketch = Filled(width, height, Paper);
        var work = CreateWatermark.SaveStampedCopy(sketch, EventWatermark.FromPicture(Filled(width, height, new PixelColor(0, 1, 0, 1))), _app.Services);
        // The save is polled through IsDone, with a limit so that a stuck save can't hang the run.
        SpinWait.SpinUntil(() => work.IsDone, TimeSpan.FromSeconds(10));

        Assert.True(work.Result);
        var saved = Assert.Single(_app.Gallery.Saved);
        Assert.Equal(new PixelColor(0, 1, 0, 1), saved.Image.GetPixel(5, 5));

        // The next picture of that size gets the copy's buffer, as it was left (all green).
        var next = _app.Services.Pixels.Rent(width * height * 4);
        Assert.Equal(saved.Image.Pixels, next);
        Assert.Equal(Filled(width, height, Paper).Pixels, sketch.Pixels);
    }

    [Fact]
    public void InDevelopmentTheWatermarkedCopyGoesToTheAssetsFolderInsteadOfTheGallery()
    {
        _app.Settings.Dev = true;
        var previous = Directory.GetCurrentDirectory();
        // The development copy goes to a path relative to the current directory, which the whole
        // process shares; hence the finally block that puts it back.
        Directory.SetCurrentDirectory(_app.DataDir);
        try
        {
            var result = CreateWatermark.AddWatermark(Filled(2, 2, Paper), Filled(2, 2, new PixelColor(1, 0, 0, 1)), _app.Services);

            var written = ImageCodecs.DecodeFile(Path.Combine(_app.DataDir, "Assets", "UI", "testyWatermarked.png"));
            Assert.Equal(result.Pixels, written!.Pixels);
            Assert.Empty(_app.Gallery.Saved);
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }

    [Fact]
    public void PngBase64RoundTripsExactlyAndNoImageGivesNull()
    {
        var image = new RgbaImage(5, 3);
        // Row 0 runs from alpha 0 to 1 and row 2 has alpha 1. At x = 0 the colour is (0, 0.5, 1)
        // under alpha 0, so an encoder that drops or premultiplies the colour of invisible pixels
        // fails here. Row 1 stays as created.
        for (var x = 0; x < 5; x++)
        {
            image.SetPixel(x, 0, new PixelColor(x / 4f, 0.5f, 1 - (x / 4f), x / 4f));
            image.SetPixel(x, 2, At(x, 2) with { A = 1 / 255f });
        }

        var text = Utilities.ToBase64String(image)!;
        var back = Utilities.ToTexture2D(text);

        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
        Assert.DoesNotContain('\n', text);
        Assert.Equal(Utilities.ToBase64String(ImageCodecs.EncodePng(image)), text);
        // The cast picks the image overload, as a bare null would not say which one is meant. A
        // destroyed image counts as no image too.
        Assert.Null(Utilities.ToBase64String((RgbaImage?)null));
        var destroyed = new RgbaImage(2, 2);
        destroyed.Destroy();
        Assert.Null(Utilities.ToBase64String(destroyed));
    }

    [Fact]
    public void AFullSizeJpegDecodesAtItsOwnSize()
    {
        var sketch = Filled(1590, 2120, Paper);

        var jpeg = Utilities.ToJPG(sketch);
        var image = Utilities.ToTexture2D(Utilities.ToBase64String(jpeg));

        // A JPEG stream starts with the bytes FF D8.
        Assert.Equal((0xFF, 0xD8), (jpeg[0], jpeg[1]));
        Assert.Equal((1590, 2120), (image.Width, image.Height));
        var pixel = image.GetPixel(800, 1000);
        // JPEG is lossy, so Paper's blue of 0.6 is only expected to within 0.05.
        Assert.InRange(pixel.B, 0.55f, 0.65f);
    }

    [Fact]
    public void TextThatIsNotBase64ThrowsAndBytesThatAreNotAPictureGiveABlankImage()
    {
        Assert.Throws<FormatException>(() => Utilities.ToTexture2D("not base64!"));
        Assert.Throws<FormatException>(() => Utilities.ToByteArray("%%%"));

        // Valid Base64 of something else than a picture does not throw: the result is a 100 x 100
        // image.
        var blank = Utilities.ToTexture2D(Convert.ToBase64String("hello"u8.ToArray()));

        Assert.Equal((100, 100), (blank.Width, blank.Height));
        Assert.Equal("hello"u8.ToArray(), Utilities.ToByteArray("aGVsbG8="));
    }
}
