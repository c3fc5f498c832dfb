/*
 * Checks that the desktop gallery scales a picture to a requested size and otherwise loads it
 * whole, using a PNG in a temporary folder that is removed even on failure.
 */
using Quorvel.Desktop;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Desktop;

public sealed class GalleryThumbnailTests
{
    [Fact]
    public void The_desktop_gallery_loads_small_when_given_a_size_and_whole_without_one()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvel-thumbs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var path = Path.Combine(root, "sketch.png");
            File.WriteAllBytes(path, ImageCodecs.EncodePng(Opaque(300, 400)));
            var gallery = new PicturesFolderGallery(root);

            // The size limits the longer side: 400 becomes 80, a fifth, so 300 becomes 60.
            Assert.Equal((60, 80), (gallery.LoadImageAtPath(path, 80)!.Width, gallery.LoadImageAtPath(path, 80)!.Height));
            // A size of -1 means no limit.
            Assert.Equal((300, 400), (gallery.LoadImageAtPath(path, -1)!.Width, gallery.LoadImageAtPath(path, -1)!.Height));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static RgbaImage Opaque(int width, int height)
    {
        var image = new RgbaImage(width, height);
        image.Pixels.AsSpan().Fill(9);
        return image;
    }
}
