/*
 * Runs the order cache against real files and checks what a read puts in memory. A test writes
 * orders with CacheOrder, often alters or deletes the file behind the store's back, then calls
 * Read, which rescans the cache and returns the list now held in memory. An order from that list
 * carries a small thumbnail, while its full picture is decoded from the file only when asked for,
 * so a later change to the file shows up in Image and ImageLoader. The tests share no data: xUnit
 * builds a new instance, and so a new TestApp, for each case.
 */
using System.Text;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Orders;

/// <summary>What a read of the cache keeps in memory: a thumbnail per order, the full sketch only on demand.</summary>
public sealed class CachedOrderPictureTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Puts the column in green and the row in blue, so a shifted, flipped or rescaled picture
    /// fails the pixel comparison. The byte casts wrap: in a 1590 wide sketch column 256 has green
    /// 0 again. The shade in red tells two sketches of equal size apart.
    /// </summary>
    private static RgbaImage Sketch(int width, int height, byte shade = 90)
    {
        var image = new RgbaImage(width, height);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = shade;
            image.Pixels[i + 1] = (byte)(i / 4 % width);
            image.Pixels[i + 2] = (byte)(i / 4 / width);
            image.Pixels[i + 3] = 255;
        }

        return image;
    }

    /// <summary>
    /// GetCachedOrders returns nothing used here; its result is the list it leaves in the cache.
    /// The list must be fetched after the call, since a read builds new order objects.
    /// </summary>
    private List<CachedOrder> Read()
    {
        _app.Orders.GetCachedOrders();
        return _app.Cache.CachedOrders;
    }

    /// <summary>
    /// Only height decides the scaling: 2120 high shrinks to 256, and 1590 x 256 / 2120 gives 192.
    /// At 40 or 100 high nothing is scaled, so the 2000 wide sketch keeps its full width.
    /// </summary>
    [Theory]
    [InlineData(1590, 2120, 192, 256)]
    [InlineData(300, 400, 192, 256)]
    [InlineData(30, 40, 30, 40)]
    [InlineData(2000, 100, 2000, 100)]
    public void AnOrderReadFromTheDeviceKeepsAThumbnailAtMost256HighAndGivesItsFullSketchOnDemand(int width, int height, int thumbWidth, int thumbHeight)
    {
        var sketch = Sketch(width, height);
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", sketch, "/v.mov", "Tag1");

        var order = Assert.Single(Read());

        Assert.Equal((thumbWidth, thumbHeight), (order.Thumbnail!.Width, order.Thumbnail.Height));
        Assert.Equal(sketch.Pixels, order.Image.Pixels);
        // The first call returns a delegate and the second runs it, which is when the picture is
        // loaded; both routes must give the same pixels as the sketch.
        Assert.Equal(sketch.Pixels, order.ImageLoader()()!.Pixels);
    }

    [Fact]
    public void AThumbnailAveragesThePixelsItCovers()
    {
        var image = new RgbaImage(2, 2);
        image.SetPixel(0, 0, new PixelColor(1, 0, 0, 1));
        image.SetPixel(1, 0, new PixelColor(0, 0, 1, 1));
        image.SetPixel(0, 1, new PixelColor(1, 0, 0, 1));
        image.SetPixel(1, 1, new PixelColor(0, 0, 0, 0));

        var small = ThumbnailDecoder.Downscale(image, 1);

        // The transparent pixel adds no colour: red twice and blue once, three quarters opaque.
        Assert.Equal((1, 1), (small.Width, small.Height));
        // Colour is weighted by opacity and alpha is averaged over all four pixels: red 2 x 255 /
        // 3 = 170, blue 255 / 3 = 85, alpha 3 x 255 / 4 = 191.25, stored as 191. Dividing colour
        // by four would darken the edges of a drawing.
        Assert.Equal(new byte[] { 170, 0, 85, 191 }, small.Pixels);
    }

    [Fact]
    public void AnUnchangedFileIsNotDecodedAgainAndAChangedOneIs()
    {
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", Sketch(30, 40), "/v.mov", "Tag1");
        var first = Assert.Single(Read());
        var again = Assert.Single(Read());

        // The order object is new on each read, but the thumbnail instance is carried over, which
        // shows that the unchanged file was not decoded a second time.
        Assert.NotSame(first, again);
        Assert.Same(first.Thumbnail, again.Thumbnail);

        // Same cache name and same picture size, so neither of these can be what marks the file as
        // changed. The new read must also take the new event and email, not just the new
        // thumbnail.
        _app.Orders.CacheOrder("20240131120000000", "413", 1, "77", "b@example.com", Sketch(30, 40, 200), "/v.mov", "Tag2");
        var changed = Assert.Single(Read());
        Assert.NotSame(first.Thumbnail, changed.Thumbnail);
        Assert.Equal(("413", "b@example.com"), (changed.EventId, changed.UserEmail));
    }

    [Fact]
    public void AFileThatNowHoldsAnotherOrderGivesNoPictureSoTheOrderIsNeverSentWithIt()
    {
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", Sketch(30, 40), "/v.mov", "Tag1");
        var order = Assert.Single(Read());
        // The file name and event stay the same while the email and pixels now belong to someone
        // else. The order read earlier must not pick up this picture, or one customer's sketch
        // would go to another.
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "other@example.com", Sketch(30, 40, 7), "/v.mov", "Tag2");

        // The two routes report failure differently: Image gives an image already marked
        // destroyed, and the loader gives null. Callers have to check for the form they use.
        Assert.True(order.Image.IsDestroyed);
        Assert.Null(order.ImageLoader()());
        Assert.Contains(_app.Log.Errors, e => e.Contains("can no longer be read", StringComparison.Ordinal));

        File.Delete(_app.Orders.CachedOrderPath("20240131120000000"));
        Assert.True(order.Image.IsDestroyed);
    }

    [Fact]
    public void ARenamedOrderReadsItsPictureFromItsNewFile()
    {
        var sketch = Sketch(30, 40);
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", sketch, "/v.mov", "Tag1");
        var order = Assert.Single(Read());

        // The order object read before the rename is kept and used afterwards, so it has to follow
        // its file to the new name.
        Assert.True(_app.Orders.RenameCachedOrder(order, "20240131130000000"));

        Assert.Equal(sketch.Pixels, order.Image.Pixels);
        // The stored list keeps the old name and appends the new one; code reading this preference
        // can meet a name that no longer has a file.
        Assert.Equal(["20240131120000000", "20240131130000000"], StringArrayPreference.Read(_app.Preferences, OrderCacheStore.CachedOrdersTimestampsKey, _app.Log));
    }

    [Fact]
    public void AnOrderKeptInMemoryAfterAFailedWriteGivesItsPictureFromMemory()
    {
        var sketch = Sketch(30, 40);
        // A directory standing at the order's path makes the file write fail on any platform,
        // without touching permissions.
        Directory.CreateDirectory(_app.Orders.CachedOrderPath("20240131120000000"));
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", sketch, "/v.mov", "Tag1");

        var order = Assert.Single(Read());

        Assert.Equal(sketch.Pixels, order.Image.Pixels);
        Assert.Equal((30, 40), (order.Thumbnail!.Width, order.Thumbnail.Height));
    }

    [Fact]
    public void AReadOffTheLoopLeavesOutAnOrderDeliveredWhileItRan()
    {
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", Sketch(30, 40), "/v.mov", "Tag1");
        _app.Orders.CacheOrder("20240131120000001", "412", 1, "77", "b@example.com", Sketch(30, 40), "/v.mov", "Tag2");
        var done = false;
        var read = _app.Orders.ReadCachedOrdersOffLoop(() => done = true);

        // The first step starts the read; the delivery deletes a file before the list is replaced.
        Assert.True(read.MoveNext());
        // The enumerator hands out the background work as its current value. Waiting for IsDone
        // before the delete fixes the order of events: the file was there during the read and is
        // gone when the result is applied.
        var work = (Quorvel.Ui.Runtime.IPendingOperation)read.Current;
        Assert.True(SpinWait.SpinUntil(() => work.IsDone, 10_000));
        File.Delete(_app.Orders.CachedOrderPath("20240131120000000"));
        // Runs the remaining steps, in which the list is replaced and the callback is called. The
        // order whose file vanished must be dropped here, or it would be listed again after
        // delivery.
        while (read.MoveNext())
        {
        }

        Assert.True(done);
        Assert.Equal(["20240131120000001"], _app.Cache.CachedOrders.Select(o => o.CacheName));
    }

    [Fact]
    public void TextReadAsBytesFollowsTheStoreRulesForAByteOrderMarkAndTheEscapeMarker()
    {
        // The bar in the email is also the field separator, so it survives only if the store
        // escapes it when writing and restores it when reading.
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a|b@example.com", Sketch(6, 8), "/v.mov", "Tag1");
        var path = _app.Orders.CachedOrderPath("20240131120000000");
        var text = File.ReadAllText(path);
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
        var utf16 = _app.Orders.CachedOrderPath("20240131120000001");
        // Only the encoding is wrong: the name inside the text is changed to match the new file,
        // so a mismatch of names cannot be the reason for skipping it.
        File.WriteAllText(utf16, text.Replace("20240131120000000", "20240131120000001", StringComparison.Ordinal), Encoding.Unicode);

        // The store writes UTF-8 only: a UTF-16 file is not one of its orders and is skipped, untouched.
        var order = Assert.Single(Read());

        Assert.Equal(("20240131120000000", "a|b@example.com"), (order.CacheName, order.UserEmail));
        Assert.True(File.Exists(utf16));
        Assert.Contains(_app.Log.Lines, l => l.Contains("20240131120000001", StringComparison.Ordinal) && l.Contains("skipping", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cut after the picture", "is damaged")]
    [InlineData("a cut picture", "is incomplete")]
    [InlineData("a huge header", "more than the limit of 64 megapixels")]
    public void AFileTheFullReaderWouldRefuseIsRefusedByTheThumbnailReaderToo(string damage, string reason)
    {
        _app.Orders.CacheOrder("20240131120000000", "412", 1, "77", "a@example.com", Sketch(60, 80), "/v.mov", "Tag1");
        var path = _app.Orders.CachedOrderPath("20240131120000000");
        // Splitting on the bar is enough here because no value in this order contains one; the
        // picture is the field at index 5.
        var fields = File.ReadAllText(path).Split('|');
        var png = Convert.FromBase64String(fields[5]);
        switch (damage)
        {
            case "cut after the picture":
                // Keeps the fields up to the movie path and drops the tag and the closing
                // separator, while the picture itself stays whole.
                File.WriteAllText(path, string.Join('|', fields.Take(7)));
                break;
            case "a cut picture":
                // Drops the 12 byte IEND chunk and the 28 bytes before it. The rest is encoded
                // again as valid Base64, so the PNG reader, not the Base64 step, has to notice the
                // cut.
                fields[5] = Convert.ToBase64String(png[..(png.Length - 40)]);
                File.WriteAllText(path, string.Join('|', fields));
                break;
            default:
                // The IHDR chunk claims 9000 x 9000 pixels (with its checksum made to match).
                png.AsSpan(16, 8).Clear();
                // Width and height are big-endian at offsets 16 and 20; with the upper bytes
                // cleared, 0x2328 is 9000. That makes 81 million pixels, over the limit of 64.
                png[18] = png[22] = 0x23;
                png[19] = png[23] = 0x28;
                // A PNG checksum covers the chunk type and data but not the length: 4 + 13 bytes
                // from offset 12. It must match, or the file could be refused for its checksum
                // before its size is looked at.
                var crc = Crc32(png.AsSpan(12, 17));
                (png[29], png[30], png[31], png[32]) = ((byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc);
                fields[5] = Convert.ToBase64String(png);
                File.WriteAllText(path, string.Join('|', fields));
                break;
        }

        Assert.Empty(Read());
        Assert.Contains(_app.Log.Lines, l => l.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The CRC-32 that PNG uses: bits are taken lowest first, starting from all ones, and the
    /// result is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
