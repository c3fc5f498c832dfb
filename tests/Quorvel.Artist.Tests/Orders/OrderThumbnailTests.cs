/*
 * Checks that the cache list is served from small thumbnail files, and only while they match their
 * orders. CacheOrder writes the order and its thumbnail into separate folders; GetCachedOrders
 * uses the thumbnail, or makes it again from the sketch when it is missing or doesn't match. The
 * tests prove which of the two happened by spoiling the picture inside the order file: an order
 * that is still listed afterwards can't have been decoded. ReadAsAtStart is needed for that, as a
 * plain Read may answer from memory.
 */
using System.Text;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Orders;

/// <summary>The thumbnail kept beside each cached order: what the cache list reads instead of the sketch.</summary>
public sealed class OrderThumbnailTests : IDisposable
{
    private const string Name = "20240131120000000";

    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    private string ThumbnailFolder => Path.Combine(_app.DataDir, "CachedThumbnails");

    /// <summary>
    /// Green follows the column (x * 3) and blue the row (y * 2), so a thumbnail with shifted or
    /// swapped pixels differs. At the default size they reach 177 and 158 and don't wrap.
    /// </summary>
    private static RgbaImage Sketch(int width = 60, int height = 80, byte shade = 90)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = shade;
            image.Pixels[i + 1] = (byte)(i / 4 % width * 3);
            image.Pixels[i + 2] = (byte)(i / 4 / width * 2);
            image.Pixels[i + 3] = 255;
        }

        return image;
    }

    private List<CachedOrder> Read()
    {
        _app.Orders.GetCachedOrders();
        return _app.Cache.CachedOrders;
    }

    /// <summary>Forgets what the last read kept in memory, as a new start of the app does.</summary>
    private List<CachedOrder> ReadAsAtStart()
    {
        _app.Cache.ReadFiles.Clear();
        return Read();
    }

    /// <summary>Spoils the inside of the order's picture, leaving its length and its two ends as they are.</summary>
    private static void SpoilInsideOfPicture(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var fields = Encoding.UTF8.GetString(bytes).Split('|');
        // The first five fields with the bars between them, plus the bar before the picture. This
        // counts characters but is used as a byte offset, which holds while those fields are
        // ASCII. A leading byte-order mark is three bytes but one character, which moves the spot
        // by only two bytes.
        var pictureStart = string.Join('|', fields.Take(5)).Length + 1;
        var middle = pictureStart + (fields[5].Length / 2);
        // "A" is a Base64 digit, so the field remains valid Base64 of the same length and only the
        // picture data is wrong. The file is also rewritten, so thumbnails can't be matched by
        // modification time.
        bytes.AsSpan(middle, 8).Fill((byte)'A');
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void ACachedOrderGetsAnOwnerOnlyThumbnailBesideItAndItsFileStaysAsBefore()
    {
        var sketch = Sketch();
        _app.Orders.CacheOrder(Name, "412", 1, "77", "a@example.com", sketch, "/v.mov", "Tag1");

        var side = Path.Combine(ThumbnailFolder, Name + ".thumb");
        Assert.True(File.Exists(side));
        Assert.StartsWith("quorvel-thumbnail 1 ", File.ReadAllText(side), StringComparison.Ordinal);
        Assert.Equal(
            OrderFileFormat.OrderFileText(Name, "412", 1, "77", "a@example.com", Utilities.ToBase64String(sketch), "/v.mov", "Tag1"),
            File.ReadAllText(_app.Orders.CachedOrderPath(Name)));
        // The thumbnail must not land among the orders, where the reader would meet it as a file
        // that isn't an order.
        Assert.Equal([Name + ".txt"], Directory.GetFiles(_app.Orders.CachedOrdersDirectory).Select(Path.GetFileName));
        // Unix file modes can't be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(side));
            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(ThumbnailFolder));
        }
    }

    [Fact]
    public void TheListReadsTheThumbnailAndTheTextFieldsWithoutTheSketch()
    {
        _app.Orders.CacheOrder(Name, "412", 1, "77", "a@example.com", Sketch(), "/v.mov", "Tag1");
        var expected = ThumbnailDecoder.Downscale(Sketch(), OrderFileFormat.ThumbnailHeight);

        // With the inside of the picture spoilt, a read that decoded it would skip the order.
        SpoilInsideOfPicture(_app.Orders.CachedOrderPath(Name));
        var order = Assert.Single(ReadAsAtStart());

        Assert.Equal(("412", 1, "77", "a@example.com", "/v.mov", "Tag1"), (order.EventId, order.IsHiRes, order.ArtistId, order.UserEmail, order.VideoPath, order.SubmissionId));
        Assert.Equal(expected.Pixels, order.Thumbnail!.Pixels);
    }

    [Fact]
    public void AnOrderOfAnOlderVersionListsAndGetsItsThumbnailAtItsFirstReadWhichTheNextReadsUse()
    {
        _app.Orders.CacheOrder(Name, "412", 1, "77", "a@example.com", Sketch(), "/v.mov", "Tag1");
        // Without the folder the order looks like one cached before thumbnails existed.
        Directory.Delete(ThumbnailFolder, recursive: true);

        var first = Assert.Single(ReadAsAtStart());

        Assert.Equal(Name, first.CacheName);
        Assert.True(File.Exists(Path.Combine(ThumbnailFolder, Name + ".thumb")));
        // From here the sketch can't be decoded, so the second read has to use the thumbnail that
        // the first one wrote.
        SpoilInsideOfPicture(_app.Orders.CachedOrderPath(Name));
        var next = Assert.Single(ReadAsAtStart());
        Assert.Equal(first.Thumbnail!.Pixels, next.Thumbnail!.Pixels);
    }

    [Theory]
    [InlineData("another order under the same name")]
    [InlineData("the same order with another email of the same length")]
    [InlineData("a file of another version with a byte-order mark")]
    [InlineData("a thumbnail file that is not one")]
    public void AThumbnailThatDoesNotBelongToTheFileAsItIsNowIsNeverUsed(string change)
    {
        _app.Orders.CacheOrder(Name, "412", 1, "77", "a@example.com", Sketch(), "/v.mov", "Tag1");
        var path = _app.Orders.CachedOrderPath(Name);
        var side = Path.Combine(ThumbnailFolder, Name + ".thumb");
        // The thumbnail of the first order, put back below after a second order has replaced both
        // files: a stale thumbnail beside a newer order.
        var kept = File.ReadAllBytes(side);
        var other = Sketch(shade: 200);
        switch (change)
        {
            case "another order under the same name":
                _app.Orders.CacheOrder(Name, "412", 1, "77", "a@example.com", other, "/v.mov", "Tag1");
                File.WriteAllBytes(side, kept);
                break;
            case "the same order with another email of the same length":
                // File length and picture stay the same here, so a check on those alone would
                // accept the old thumbnail.
                File.WriteAllText(path, File.ReadAllText(path).Replace("a@example.com", "b@example.com", StringComparison.Ordinal));
                break;
            case "a file of another version with a byte-order mark":
                File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. File.ReadAllBytes(path)]);
                break;
            default:
                // Starts with the right words but has no usable header after them, so the reader
                // must do more than compare the beginning.
                File.WriteAllText(side, "quorvel-thumbnail 1 not a header\n");
                break;
        }

        var order = Assert.Single(ReadAsAtStart());

        // Only the first change replaces the picture; the other three must give the first sketch's
        // thumbnail again.
        var expected = change == "another order under the same name" ? other : Sketch();
        Assert.Equal(ThumbnailDecoder.Downscale(expected, OrderFileFormat.ThumbnailHeight).Pixels, order.Thumbnail!.Pixels);
        Assert.Equal(change.Contains("email", StringComparison.Ordinal) ? "b@example.com" : "a@example.com", order.UserEmail);

        // Made again from the file: the next read takes it.
        SpoilInsideOfPicture(path);
        Assert.Single(ReadAsAtStart());
    }

    [Fact]
    public void TheThumbnailGoesWithItsOrderMovesWithANewNameAndOneLeftAloneIsRemovedAtTheNextRead()
    {
        var sketch = Sketch();
        _app.Orders.CacheOrder(Name, "412", 1, "77", "a@example.com", sketch, "/v.mov", "Tag1");
        _app.Orders.CacheOrder("20240131120000001", "412", 1, "77", "b@example.com", sketch, "/v.mov", "Tag2");
        var orders = Read();

        // A resubmission's new name keeps the thumbnail usable.
        Assert.True(_app.Orders.RenameCachedOrder(orders.Single(o => o.CacheName == Name), "20240131130000000"));
        Assert.False(File.Exists(Path.Combine(ThumbnailFolder, Name + ".thumb")));
        // Spoilt after the rename, so the order is listed only if its thumbnail moved along and
        // still matches the file under the new name.
        SpoilInsideOfPicture(_app.Orders.CachedOrderPath("20240131130000000"));
        Assert.Contains(ReadAsAtStart(), o => o.CacheName == "20240131130000000");

        Assert.True(_app.Orders.DeleteCachedOrder(_app.Orders.CachedOrderPath("20240131130000000")));
        // Deleting an order takes its own thumbnail and leaves the other order's.
        Assert.Equal(["20240131120000001.thumb"], Directory.GetFiles(ThumbnailFolder).Select(Path.GetFileName));

        // An order deleted by something else (an older version, by hand) leaves its thumbnail: the read removes it.
        File.Delete(_app.Orders.CachedOrderPath("20240131120000001"));
        Assert.Empty(Read());
        Assert.Empty(Directory.GetFiles(ThumbnailFolder));
        Assert.Contains(_app.Log.Lines, l => l.Contains("removed the thumbnail of the order 20240131120000001", StringComparison.Ordinal));
    }
}
