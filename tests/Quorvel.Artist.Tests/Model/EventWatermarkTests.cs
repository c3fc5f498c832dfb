using Quorvel.Ui.Images;

namespace Quorvel.Tests.Model;

public sealed class EventWatermarkTests
{
    [Theory]
    [InlineData(1590, 2120, 480, 640)] // the usual watermark: the header's copy is a ninth of it
    [InlineData(3000, 1000, 480, 160)]
    [InlineData(30, 40, 30, 40)] // a small one is shown as it is
    public void TheHeaderGetsASmallCopyAndAnOrderTheWholePictureFromTheKeptFile(int width, int height, int previewWidth, int previewHeight)
    {
        var picture = new RgbaImage(width, height);
        picture.SetPixel(0, 0, new PixelColor(1, 0, 0, 1));
        picture.SetPixel(width - 1, height - 1, new PixelColor(0, 0, 1, 0.5f));
        picture.Apply();

        var watermark = EventWatermark.FromPicture(picture);
        Assert.Equal((width, height), (watermark.Width, watermark.Height));
        Assert.Equal((previewWidth, previewHeight), (watermark.Preview.Texture.Width, watermark.Preview.Texture.Height));

        // The file is lossless: an order stamps exactly the picture that was loaded.
        Assert.Equal(picture.Pixels, watermark.Decode()!.Pixels);
        var again = EventWatermark.FromFile(watermark.File.ToArray(), out var problem);
        Assert.Null(problem);
        Assert.Equal((width, height, previewWidth), (again!.Width, again.Height, again.Preview.Texture.Width));
    }

    [Fact]
    public void AFileThatIsNoWholePictureGivesNoWatermarkAndSaysWhy()
    {
        var png = ImageCodecs.EncodePng(new RgbaImage(40, 30));
        foreach (var file in new[] { "not a picture"u8.ToArray(), png[..(png.Length / 2)] })
        {
            Assert.Null(EventWatermark.FromFile(file, out var problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
    }
}
