/*
 * Sends pictures through the PNG and JPEG encoders and back through the one decoder, and expects
 * null, not an exception, for bytes that cannot become a picture.
 */
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Platform;

public sealed class ImageCodecTests
{
    [Fact]
    public void Png_keeps_every_pixel_and_the_alpha_and_the_lower_left_origin()
    {
        var image = new RgbaImage(3, 2);
        image.SetPixel(0, 0, new PixelColor(1, 0, 0, 1));
        // Alpha here is the lowest step above zero, so a codec that rounded it to clear would fail
        // the byte comparison.
        image.SetPixel(2, 1, new PixelColor(0, 0, 1, 1 / 255f));

        var decoded = ImageCodecs.Decode(ImageCodecs.EncodePng(image))!;

        Assert.Equal(image.Pixels, decoded.Pixels);
        // (0, 0) is the lower-left corner: the last row of the buffer.
        Assert.Equal(255, decoded.Pixels[(1 * 3 + 0) * 4]);
    }

    [Fact]
    public void Jpeg_decodes_at_its_own_size_and_garbage_decodes_to_nothing()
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
    public void A_tiny_file_that_claims_more_pixels_than_a_buffer_holds_decodes_to_nothing(int width, int height)
    {
        // 30,000 x 30,000 pixels still fit an int, but at 4 bytes each they need 3.6 billion
        // bytes, past int.MaxValue.
        Assert.Null(ImageCodecs.Decode(TestPictures.PngHeaderOnly(width, height)));
    }
}
