/*
 * Checks that a PNG decoded through `DecodeKeepingPng` carries its file bytes in `SourcePng` until
 * the picture is altered or destroyed, and that other input leaves no such copy, with seeded noise
 * as the shared picture.
 */
using Quorvel.Ui.Images;

namespace Quorvel.Ui.Tests;

public sealed class SourcePngTests
{
    /// <summary>
    /// The fixed seed gives the same 80 bytes on each call, so a test can call this again for its
    /// expected pixels.
    /// </summary>
    private static RgbaImage Picture()
    {
        var image = new RgbaImage(5, 4);
        new Random(5).NextBytes(image.Pixels);
        return image;
    }

    [Fact]
    public void APictureDecodedFromAPngKeepsThatFileUntilItsPixelsChange()
    {
        var file = ImageCodecs.EncodePng(Picture());

        var image = ImageCodecs.DecodeKeepingPng(file, out var problem)!;

        Assert.Null(problem);
        Assert.Equal(Picture().Pixels, image.Pixels);
        Assert.Equal(file, image.SourcePng!.Value.ToArray());
        Assert.Null(ImageCodecs.Decode(file)!.SourcePng);

        // Each change gets a fresh decode, since one change already clears `SourcePng`.
        foreach (var change in new Action<RgbaImage>[] { i => i.Apply(), i => i.SetPixel(0, 0, default), i => i.Replace(1, 1, new byte[4]), i => i.Destroy() })
        {
            var changed = ImageCodecs.DecodeKeepingPng(file, out _)!;
            change(changed);
            Assert.Null(changed.SourcePng);
        }
    }

    [Fact]
    public void OnlyAPngIsKeptAndAPictureThatIsNotOneGivesNothing()
    {
        var jpeg = ImageCodecs.EncodeJpeg(Picture(), 90);

        Assert.Null(ImageCodecs.DecodeKeepingPng(jpeg, out _)!.SourcePng);
        Assert.Null(ImageCodecs.DecodeKeepingPng("not a picture"u8.ToArray(), out var problem));
        Assert.NotNull(problem);
    }
}
