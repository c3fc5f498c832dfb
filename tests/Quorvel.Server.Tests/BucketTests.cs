/*
 * Checks the server's two storage buckets, one for images and one for watermarks: what the demo
 * events keep there, how missing objects and unusable names are answered, and which names may be
 * stored at all. The tests read objects over HTTP through Client and add them directly with
 * PutObject. The name rule is tested at three levels: StorageNames.IsSafe by itself, PutObject,
 * which throws, and the web address, which answers with an error.
 */
using System.Net;
using Quorvel.Server.Tests.Support;
using SkiaSharp;

namespace Quorvel.Server.Tests;

public sealed class BucketTests : IAsyncLifetime
{
    private readonly ServerSession _session = new();

    private CompanyServer Server => _session.Server;

    private HttpClient Client => _session.Client;

    public Task InitializeAsync() => _session.StartAsync();

    public Task DisposeAsync() => _session.DisposeAsync().AsTask();

    [Fact]
    public async Task EveryDemoEventHasASquareThumbnailAndAFullSizeMostlyTransparentWatermark()
    {
        // The event holds bare object names, so the bucket's address has to be put in front of
        // them.
        foreach (var e in Server.Demo.Events)
        {
            using var thumb = await Client.GetAsync(Server.ImageBucketUrl + e.OriginalThumb);
            Assert.Equal("image/png", thumb.Content.Headers.ContentType?.MediaType);
            using var thumbnail = SKBitmap.Decode(await thumb.Content.ReadAsByteArrayAsync());
            Assert.Equal(thumbnail.Width, thumbnail.Height);

            using var mark = await Client.GetAsync(Server.WatermarkBucketUrl + e.HiResWatermark);
            Assert.Equal("image/png", mark.Content.Headers.ContentType?.MediaType);
            using var watermark = SKBitmap.Decode(await mark.Content.ReadAsByteArrayAsync());
            Assert.Equal((1590, 2120), (watermark.Width, watermark.Height));
            // Samples one point near the middle and one in the corner, which must be fully
            // transparent, then the point (1360, 1650) in the lower right, where the badge must be
            // nearly opaque.
            Assert.Equal(0, watermark.GetPixel(795, 800).Alpha);
            Assert.Equal(0, watermark.GetPixel(5, 5).Alpha);
            Assert.True(watermark.GetPixel(1590 - 230, 2120 - 470).Alpha > 200, "the badge is clearly visible");
        }
    }

    /// <summary>
    /// The last row asks for the bucket itself with an empty name; it gets the same answer as a
    /// missing object, not a listing.
    /// </summary>
    [Theory]
    [InlineData("quorvel-image/event-image-7nothing.jpg")]
    [InlineData("quorvel-watermark/nothing.png")]
    [InlineData("quorvel-image/")]
    public async Task AMissingObjectIsAnswered403AccessDenied(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Contains("AccessDenied", body, StringComparison.Ordinal);
        Assert.Contains("Access Denied", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// The separators are percent-encoded (%2F is a slash, %5C a backslash) because a plain "../"
    /// would be folded away by the client before sending, and the server would never see it. The
    /// last row stays inside the bucket but names a subfolder, which is refused too.
    /// </summary>
    [Theory]
    [InlineData("quorvel-image/..%2Fserver.db")]
    [InlineData("quorvel-image/%2E%2E%2F%2E%2E%2Fserver.db")]
    [InlineData("quorvel-image/..%5Cserver.db")]
    [InlineData("quorvel-image/%2Fetc%2Fpasswd")]
    [InlineData("quorvel-watermark/sub/event-412-watermark.png")]
    public async Task NamesThatWouldLeaveTheBucketAreRefused(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.Forbidden });
        // Either status will do, but the body must be XML, which tells the bucket's own refusal
        // from a general error page.
        Assert.Equal("application/xml", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task PutObjectsAreServedWithTheirBytesAndContentType()
    {
        byte[] bytes = [1, 2, 3, 4];
        Server.PutObject("quorvel-watermark", "custom.bin", bytes, "application/x-test");

        using var response = await Client.GetAsync(Server.WatermarkBucketUrl + "custom.bin");

        Assert.True(Server.HasObject("quorvel-watermark", "custom.bin"));
        // The same name is absent from the other bucket, so the two do not share their objects.
        Assert.False(Server.HasObject("quorvel-image", "custom.bin"));
        Assert.Equal("application/x-test", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Throws<ArgumentException>(() => Server.PutObject("quorvel-image", "../escape.bin", bytes, "x/y"));
        Assert.Throws<ArgumentException>(() => Server.PutObject("another-bucket", "a.bin", bytes, "x/y"));
    }

    /// <summary>
    /// Spaces and accents inside a name are accepted. Two dots in a row are refused wherever they
    /// stand, even in "a..b.jpg", as are separators, a drive colon, a leading space, a line break
    /// and an empty name.
    /// </summary>
    [Theory]
    [InlineData("event-image-720241224101500123.jpg", true)]
    [InlineData("Café thumb.png", true)]
    [InlineData("..", false)]
    [InlineData("../server.db", false)]
    [InlineData("a..b.jpg", false)]
    [InlineData("sub/name.jpg", false)]
    [InlineData("sub\\name.jpg", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:evil.jpg", false)]
    [InlineData("", false)]
    [InlineData(" padded.jpg", false)]
    [InlineData("line\nbreak.jpg", false)]
    public void OnlyBareFileNamesAreStorageNames(string name, bool safe) =>
        Assert.Equal(safe, StorageNames.IsSafe(name));
}
