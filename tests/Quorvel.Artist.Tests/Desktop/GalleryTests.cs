/*
 * Checks the desktop gallery on real folders below a temporary app's data directory: saving
 * pictures into an album, refusing names that could lead elsewhere, and building the list of media
 * folders. TestApp supplies the directory and the log, and goes with each test.
 */
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;

using Quorvel.Desktop;

namespace Quorvel.Tests.Desktop;

public sealed class GalleryTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    private string Root => Path.Combine(_app.DataDir, "Pictures");

    [Fact]
    public void SavesGoIntoTheAlbumFolderAsPngsThatNeverShareAName()
    {
        // A frozen clock gives both saves the same time stamp, so only the counter at the end can
        // keep the names apart.
        var fixedNow = new DateTime(2026, 1, 31, 14, 25, 1, 123);
        var gallery = new PicturesFolderGallery(Root, () => fixedNow);
        var image = new RgbaImage(3, 2);
        // A half-transparent pixel makes the comparison below cover alpha as well as colour.
        image.SetPixel(2, 1, new PixelColor(1, 0, 0, 0.5f));

        Assert.Equal(GalleryPermission.Granted, gallery.SaveImageToGallery(image, "testyWatermarked", "My img {0}.png"));
        Assert.Equal(GalleryPermission.Granted, gallery.SaveImageToGallery(image, "testyWatermarked", "My img {0}.png"));

        var files = Directory.GetFiles(Path.Combine(Root, "testyWatermarked")).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["My img 20260131-142501-123-1.png", "My img 20260131-142501-123-2.png"], files.Select(Path.GetFileName));
        Assert.Equal(image.Pixels, ImageCodecs.DecodeFile(files[0])!.Pixels);
    }

    [Theory]
    [InlineData("..", "My img {0}.png")]
    [InlineData("../outside", "My img {0}.png")]
    [InlineData("a/b", "My img {0}.png")]
    [InlineData("", "My img {0}.png")]
    [InlineData("album", "../My img {0}.png")]
    [InlineData("album", "My img {1}.png")]
    public void AlbumAndFileNamesThatAreNotPlainNamesAreRefused(string album, string pattern)
    {
        var gallery = new PicturesFolderGallery(Root) { Log = _app.Log };

        Assert.Equal(GalleryPermission.Denied, gallery.SaveImageToGallery(new RgbaImage(1, 1), album, pattern));

        // Searches the whole data directory, not just the album root, so a picture written through
        // ".." would be found too.
        Assert.Empty(Directory.GetFiles(_app.DataDir, "*.png", SearchOption.AllDirectories));
        Assert.NotEmpty(_app.Log.Errors);
    }

    [Fact]
    public void TheMediaFoldersAreTheUsersExistingPicturesAndVideosThenEachMediaDirOnce()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_app.DataDir, "Bilder")).FullName;
        var scans = Directory.CreateDirectory(Path.Combine(_app.DataDir, "scans")).FullName;
        var later = Path.Combine(_app.DataDir, "later");

        // Videos does not exist and is left out, while the configured "later" is kept although it
        // is missing. The trailing slash, the leading space and the repeated pictures folder each
        // collapse into an entry already listed.
        var folders = DesktopGalleryOptions.MediaFolders(pictures, Path.Combine(_app.DataDir, "Videos"), [scans + "/", " " + scans, later, pictures]);

        Assert.Equal([new MediaFolder("Pictures", pictures), new MediaFolder("scans", scans), new MediaFolder("later", later)], folders);
        Assert.Empty(DesktopGalleryOptions.MediaFolders("", "", []));
    }
}
