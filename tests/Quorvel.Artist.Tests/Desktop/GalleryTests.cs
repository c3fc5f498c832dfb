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
        var fixedNow = new DateTime(2026, 1, 31, 14, 25, 1, 123);
        var gallery = new PicturesFolderGallery(Root, () => fixedNow);
        var image = new RgbaImage(3, 2);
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

        Assert.Empty(Directory.GetFiles(_app.DataDir, "*.png", SearchOption.AllDirectories));
        Assert.NotEmpty(_app.Log.Errors);
    }

    [Fact]
    public void ThePicturesFolderComesFromUserDirsWhenSetThere()
    {
        var file = Path.Combine(_app.DataDir, "user-dirs.dirs");
        File.WriteAllText(file, "# written by a desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal("/home/anna/Bilder", PicturesFolderGallery.PicturesDirFromUserDirs(file, "/home/anna"));

        File.WriteAllText(file, "XDG_PICTURES_DIR=\"$HOME/\"\n");
        Assert.Null(PicturesFolderGallery.PicturesDirFromUserDirs(file, "/home/anna"));
        Assert.Null(PicturesFolderGallery.PicturesDirFromUserDirs(Path.Combine(_app.DataDir, "none"), "/home/anna"));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"/srv/from-file\"\n", "/srv/scans", "/srv/from-file")]
    [InlineData(null, "/srv/scans", "/srv/scans")]
    [InlineData("XDG_VIDEOS_DIR=\"/srv/videos\"\n", "/srv/scans", "/srv/scans")]
    [InlineData(null, "relative/scans", null)]
    public void WithoutAUserDirsLineThePicturesFolderComesFromTheEnvironment(string? userDirs, string variable, string? expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var config = Path.Combine(_app.DataDir, "config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        if (userDirs is not null)
        {
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        }

        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config, ["XDG_PICTURES_DIR"] = variable };
        var usual = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        Assert.Equal(expected ?? usual, PicturesFolderGallery.DefaultRoot(env.GetValueOrDefault));
    }
}
