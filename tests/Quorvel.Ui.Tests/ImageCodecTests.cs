/*
 * Checks what callers of the image codecs rely on: PNG keeps pixels exactly, JPEG keeps the size,
 * and bytes that are no usable picture give null instead of an exception. Most tests encode or
 * build a small file and decode it again. The overload with an out parameter also gives the reason
 * for a refusal, or null when the picture is whole.
 */
using Quorvel.Ui.Images;

namespace Quorvel.Ui.Tests;

public sealed class ImageCodecTests
{
    [Fact]
    public void PngKeepsEveryPixelAndTheAlphaAndTheLowerLeftOrigin()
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
    public void JpegDecodesAtItsOwnSizeAndGarbageDecodesToNothing()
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
    public void ATinyFileThatClaimsMorePixelsThanABufferHoldsDecodesToNothing(int width, int height)
    {
        // At four bytes a pixel, 30,000 x 30,000 needs 3.6 billion bytes, beyond the largest int
        // that could index a buffer.
        Assert.Null(ImageCodecs.Decode(TestPictures.PngHeaderOnly(width, height)));
    }

    [Theory]
    [InlineData(20_000, 20_000)]
    [InlineData(8001, 8000)]
    [InlineData(80_000, 801)]
    public void AHeaderOver64MegapixelsIsRefusedBeforeAnyBufferIsMade(int width, int height)
    {
        // A megapixel is a million here: 8001 x 8000 is 64,008,000 pixels, just over the limit.
        // 20,000 x 20,000 would still fit an int-sized buffer, so only the limit refuses it.
        Assert.Null(ImageCodecs.Decode(TestPictures.PngHeaderOnly(width, height), out var problem));

        Assert.Equal($"its header claims {width} x {height} pixels, more than the limit of 64 megapixels", problem);
    }

    [Fact]
    public void APictureCutShortIsNotAPictureAndAWholeOneHasNoProblem()
    {
        Assert.Null(ImageCodecs.Decode(TestPictures.HalfPng(), out var problem));
        Assert.StartsWith("it is incomplete", problem, StringComparison.Ordinal);

        Assert.NotNull(ImageCodecs.Decode(TestPictures.NoisyPng(), out var none));
        Assert.Null(none);
    }
}
