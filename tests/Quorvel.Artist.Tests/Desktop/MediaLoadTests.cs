/*
 * Checks how the gallery loads a picture from a path: at full size, scaled down, or refused with
 * null. Each test writes its files into a folder below the app's data directory and goes through
 * the Load helper, which runs UI frames until the callback arrives. Refusals are also checked in
 * the app's log, where they must appear as ordinary lines and not as errors.
 */
using Quorvel.Desktop;
using Quorvel.Tests.Support;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using SkiaSharp;

namespace Quorvel.Tests.Desktop;

public sealed class MediaLoadTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create(withUi: true);
    private readonly DesktopGallery _gallery;

    public MediaLoadTests()
    {
        _gallery = new DesktopGallery(_app.Ui!.Ui, new PicturesFolderGallery(Path.Combine(_app.DataDir, "Pictures")), new DesktopGalleryOptions());
    }

    private string Folder => Path.Combine(_app.DataDir, "load");

    public void Dispose()
    {
        _gallery.Destroy();
        _app.Dispose();
    }

    /// <summary>
    /// Each row pairs a file name with text its log line must contain. The empty reason for
    /// missing.png is contained in any string, so for that row only the start of the line is
    /// checked.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "bomb.png", "more than the limit of 64 megapixels" },
        { "cut.png", "incomplete" },
        { "text.png", "not a PNG or JPEG picture" },
        { "empty.png", "not a PNG or JPEG picture" },
        { "missing.png", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void FilesThatAreNotWholePicturesOfAtMost64MegapixelsLoadAsNullWithALogLine(string name, string reason)
    {
        Directory.CreateDirectory(Folder);
        var full = MediaFixtures.Png(300, 400);
        // The last arm serves both empty.png and missing.png; the condition below keeps the second
        // from being written.
        var bytes = name switch
        {
            // 10000 x 10000 pixels in a file of a few dozen bytes.
            "bomb.png" => MediaFixtures.ClaimingPng(10000, 10000),
            "cut.png" => full[..(full.Length / 2)],
            "text.png" => "hello"u8.ToArray(),
            _ => [],
        };
        var path = Path.Combine(Folder, name);
        if (name != "missing.png")
        {
            File.WriteAllBytes(path, bytes);
        }

        var (image, called) = Load(path);

        Assert.True(called);
        Assert.Null(image);
        Assert.Contains(_app.Log.Lines, l => l.StartsWith("Gallery: " + path + " is not used: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(_app.Log.Errors);
    }

    [Fact]
    public void PngJpegAndWebpLoadAtFullSizeOnALaterFrame()
    {
        var png = MediaFixtures.Write(Folder, "a.png", MediaFixtures.Png(30, 40), 0);
        var jpeg = MediaFixtures.Write(Folder, "b.jpg", MediaFixtures.Jpeg(30, 40), 0);
        // The fixtures encode only PNG and JPEG, so the WebP file is made with Skia directly.
        using var bitmap = new SKBitmap(30, 40);
        bitmap.Erase(SKColors.Teal);
        using var webpData = bitmap.Encode(SKEncodedImageFormat.Webp, 90);
        var webp = MediaFixtures.Write(Folder, "c.webp", webpData.ToArray(), 0);

        foreach (var path in new[] { png, jpeg, webp })
        {
            var (image, _) = Load(path);
            Assert.Equal((30, 40), (image!.Width, image.Height));
        }

        var (again, _) = Load(png);
        // Loading the same path a second time must still give the pixels that a direct decode
        // gives.
        Assert.Equal(ImageCodecs.DecodeFile(png)!.Pixels, again!.Pixels);
    }

    [Fact]
    public void LoadsWithASizeComeSmallAndAFileClaimingTooManyPixelsIsRefusedSmallToo()
    {
        var path = MediaFixtures.Write(Folder, "sketch.png", MediaFixtures.Png(300, 400), 0);
        // The header claims 3.6 billion pixels. Asking for a small result must not get such a file
        // past the limit.
        var bomb = MediaFixtures.Write(Folder, "bomb.png", MediaFixtures.ClaimingPng(60000, 60000), 0);

        var (small, _) = Load(path, 80);
        var (whole, _) = Load(path, -1);
        var (refused, _) = Load(bomb, 80);

        // The size limits the longer side: 400 becomes 80 and 300 becomes 60, while -1 means no
        // scaling.
        Assert.Equal((60, 80), (small!.Width, small.Height));
        Assert.Equal((300, 400), (whole!.Width, whole.Height));
        Assert.Null(refused);
    }

    /// <summary>
    /// A separate flag records the call because null is a valid answer. The flag must still be
    /// false right after the request, which proves that the callback does not run inside
    /// LoadImageAtPath.
    /// </summary>
    private (RgbaImage? Image, bool Called) Load(string path, int maxSize = -1)
    {
        RgbaImage? image = null;
        var called = false;
        _gallery.LoadImageAtPath(path, maxSize, i =>
        {
            image = i;
            called = true;
        });
        Assert.False(called);
        Assert.True(_app.Ui!.RunUntil(() => called));
        return (image, called);
    }
}
