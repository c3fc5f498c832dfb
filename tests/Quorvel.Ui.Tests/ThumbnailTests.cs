/*
 * Tests thumbnail decoding by encoding pictures in memory, passing the bytes to
 * `ImageCodecs.DecodeThumbnail` and checking the size and pixels that come back. Flat colours show
 * that scaling keeps the colour, noise is compared with a full decode shrunk by
 * `ThumbnailReducer`, and alternating columns show how alpha weighs on colour. The remaining tests
 * cover input that gives null and a box size that throws.
 */
using Quorvel.Ui.Images;
using SkiaSharp;

namespace Quorvel.Ui.Tests;

public sealed class ThumbnailTests
{
    /// <summary>
    /// One flat colour makes the expected thumbnail colour independent of how source pixels are
    /// grouped, because averaging equal pixels changes nothing.
    /// </summary>
    private static RgbaImage Solid(int width, int height, byte r, byte g, byte b)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = r;
            image.Pixels[i + 1] = g;
            image.Pixels[i + 2] = b;
            image.Pixels[i + 3] = 255;
        }

        return image;
    }

    /// <summary>
    /// The tighter side of the box sets the scale, and a smaller picture is not enlarged. For
    /// 1590x2120 in 1000x200, height decides: 2120 / 200 = 10.6 and 1590 / 10.6 = 150. For 30x900
    /// in 64x64, the width 30 * 64 / 900 = 2.13 becomes 2, while 50x40 in 200x200 stays 50x40.
    /// </summary>
    [Theory]
    [InlineData("png", 400, 300, 100, 100, 100, 75)]
    [InlineData("png", 1590, 2120, 120, 160, 120, 160)]
    [InlineData("png", 1590, 2120, 1000, 200, 150, 200)]
    [InlineData("png", 30, 900, 64, 64, 2, 64)]
    [InlineData("png", 50, 40, 200, 200, 50, 40)]
    [InlineData("jpeg", 1600, 1200, 200, 200, 200, 150)]
    [InlineData("jpeg", 1590, 2120, 300, 300, 225, 300)]
    [InlineData("jpeg", 64, 48, 64, 48, 64, 48)]
    public void APictureDecodesToFitTheBoxWithItsProportionsAndColour(string format, int width, int height, int maxWidth, int maxHeight, int expectedWidth, int expectedHeight)
    {
        var image = Solid(width, height, 40, 160, 220);
        var file = format == "png" ? ImageCodecs.EncodePng(image) : ImageCodecs.EncodeJpeg(image, 90);

        var thumbnail = ImageCodecs.DecodeThumbnail(file, maxWidth, maxHeight)!;

        Assert.Equal((expectedWidth, expectedHeight), (thumbnail.Width, thumbnail.Height));
        // PNG is lossless, so the colour must match exactly; JPEG is lossy and may shift a channel
        // by up to 4.
        var tolerance = format == "png" ? 0 : 4;
        for (var i = 0; i < thumbnail.Pixels.Length; i += 4)
        {
            Assert.InRange(thumbnail.Pixels[i], 40 - tolerance, 40 + tolerance);
            Assert.InRange(thumbnail.Pixels[i + 1], 160 - tolerance, 160 + tolerance);
            Assert.InRange(thumbnail.Pixels[i + 2], 220 - tolerance, 220 + tolerance);
            Assert.Equal(255, thumbnail.Pixels[i + 3]);
        }
    }

    [Theory]
    [InlineData(SKColorType.Rgba8888)]
    [InlineData(SKColorType.Rgb888x)]
    [InlineData(SKColorType.Gray8)]
    public void APngOfAnotherWriterReadsRowByRowAsItsFullDecodeShrinks(SKColorType colourType)
    {
        // Noise over gradients, written with every filter (Average included) by SkiaSharp's encoder.
        var random = new Random(3);
        // At 400x300 in a 100x100 box the reduction is exactly 4, giving 100x75, so the result can
        // be compared byte for byte with `Reduce(..., 4)`.
        var source = new RgbaImage(400, 300);
        for (var i = 0; i < source.Pixels.Length; i++)
        {
            // A row is 400 * 4 = 1600 bytes, so the gradient restarts on each row and climbs from
            // 0 to 1599 / 7 = 228 before noise of 0 to 39 is added. Alpha bytes vary too.
            source.Pixels[i] = (byte)((i % 1600 / 7) + random.Next(40));
        }

        var file = EncodeWithSkia(source, colourType);

        var thumbnail = ImageCodecs.DecodeThumbnail(file, 100, 100)!;

        var expected = ThumbnailReducer.Reduce(ImageCodecs.Decode(file)!, 4);
        Assert.Equal((100, 75), (thumbnail.Width, thumbnail.Height));
        Assert.Equal(expected.Pixels, thumbnail.Pixels);
    }

    /// <summary>
    /// Copies the pixels into an RGBA bitmap first and lets SkiaSharp convert them to the requested
    /// colour type. `Unpremul` matches the straight alpha of the source bytes, and the types
    /// without alpha are declared opaque.
    /// </summary>
    private static byte[] EncodeWithSkia(RgbaImage image, SKColorType colourType)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        using var converted = new SKBitmap(new SKImageInfo(image.Width, image.Height, colourType, colourType == SKColorType.Rgba8888 ? SKAlphaType.Unpremul : SKAlphaType.Opaque));
        Assert.True(bitmap.CopyTo(converted, colourType));
        using var pixmap = converted.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))!;
        return data.ToArray();
    }

    [Fact]
    public void TransparentPixelsLendNoColourToTheBlocksTheyShare()
    {
        // Columns alternate between fully transparent black and opaque white.
        var image = new RgbaImage(400, 400);
        // Eight bytes are two pixels: the first stays all zero and the second becomes opaque
        // white.
        for (var i = 0; i < image.Pixels.Length; i += 8)
        {
            image.Pixels.AsSpan(i + 4, 4).Fill(255);
        }

        var thumbnail = ImageCodecs.DecodeThumbnail(ImageCodecs.EncodePng(image), 100, 100)!;

        Assert.Equal((100, 100), (thumbnail.Width, thumbnail.Height));
        Assert.All(Enumerable.Range(0, 100 * 100), p =>
        {
            // A 4x4 block holds 8 white and 8 transparent pixels. Red stays 255 only if colour is
            // weighted by alpha; a plain average would give about 128. Alpha itself averages 255 /
            // 2 = 127.5, hence the range 126 to 129.
            Assert.Equal(255, thumbnail.Pixels[p * 4]);
            Assert.InRange(thumbnail.Pixels[(p * 4) + 3], 126, 129);
        });
    }

    [Fact]
    public void WhatIsNotAPictureOrNotThereGivesNothingAndABadBoxIsRefused()
    {
        Assert.Null(ImageCodecs.DecodeThumbnail("not a picture"u8, 64, 64));
        Assert.Null(ImageCodecs.DecodeThumbnail([], 64, 64));
        // The fresh GUID makes a path at which no file exists.
        Assert.Null(ImageCodecs.DecodeThumbnailFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png"), 64, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodecs.DecodeThumbnail(ImageCodecs.EncodePng(Solid(4, 4, 1, 2, 3)), 0, 64));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void AFileCutShortOrClaimingTooManyPixelsGivesNothingAsAFullDecodeDoes(string format)
    {
        var image = Solid(300, 600, 200, 10, 10);
        var file = format == "png" ? ImageCodecs.EncodePng(image) : ImageCodecs.EncodeJpeg(image, 75);

        // Half the file still starts with a valid header, so the null result must come from the
        // missing data and not from an unknown format.
        Assert.Null(ImageCodecs.DecodeThumbnail(file.AsSpan(0, file.Length / 2), 30, 60));
        // The header claims 9000 * 8000 = 72,000,000 pixels, though the file itself is tiny.
        Assert.Null(ImageCodecs.DecodeThumbnail(TestPictures.PngHeaderOnly(9000, 8000), 64, 64));
    }
}
