/*
 * Checks how orders are cached on disk, read back, deleted and recovered. CacheOrder writes one
 * text file per order into CachedSketches, through a temporary file and a rename, and adds the
 * name to a list in the preferences. GetCachedOrders then fills the cache's list from the files,
 * not from that list of names. An order that can't be written stays in memory, and a later read
 * tries again to write it. Most tests go through Cache and Read; the others call the file writer
 * and format directly.
 */
using System.Text;
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Orders;

public sealed class OrderCacheTests : IDisposable
{
    private const string Name = "20240131235959123";

    private readonly TestApp _app = TestApp.Create();

    public void Dispose() => _app.Dispose();

    private string Folder => Path.Combine(_app.DataDir, "CachedSketches");

    /// <summary>
    /// Gives the same bytes at each call, so a test can compare with a fresh Sketch() instead of
    /// keeping the first. Alpha varies from 249 to 255, which shows up a codec that drops it.
    /// </summary>
    private static RgbaImage Sketch(byte shade = 40)
    {
        var image = new RgbaImage(6, 8);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = shade;
            image.Pixels[i + 1] = (byte)(i % 251);
            image.Pixels[i + 2] = 200;
            image.Pixels[i + 3] = (byte)(255 - (i % 7));
        }

        return image;
    }

    private string Cache(string name, int hiRes = 1, string? email = "Anna@Example.com", string? video = "/videos/drawing 1.mov") =>
        _app.Orders.CacheOrder(name, "412", hiRes, "77", email, Sketch(), video, "Ab3xY");

    /// <summary>
    /// The orders come from the shared cache object, which GetCachedOrders has to refresh first.
    /// </summary>
    private List<CachedOrder> Read()
    {
        _app.Orders.GetCachedOrders();
        return _app.Cache.CachedOrders;
    }

    [Fact]
    public void AnOrderFileHoldsTheEightFieldsEachFollowedByABarByteForByte()
    {
        var returned = Cache(Name);

        Assert.Equal(Name, returned);
        // The bar also follows the last field; the picture is the sixth field, index 5 after a
        // split.
        var expected = Name + "|412|1|77|Anna@Example.com|" + Utilities.ToBase64String(Sketch()) + "|/videos/drawing 1.mov|Ab3xY|";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(Path.Combine(Folder, Name + ".txt")));
        Assert.Equal("AxE=|" + Name, _app.Preferences.GetString("CACHED_ORDERS_TIMESTAMPS"));
        Assert.Equal(["Utilities: Caching Order! the filename is 77-" + Name], _app.Log.Lines);
        // Only the order itself is left: the temporary file must be gone after the rename.
        Assert.Equal([Name + ".txt"], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Only 1 reads back as 1; the 2 comes back as 0. An absent email or video path comes back as
    /// an empty string, not as null.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void OrdersReadBackFieldByField(int cachedHiRes, int readHiRes)
    {
        Cache(Name, cachedHiRes, email: null, video: null);

        var order = Assert.Single(Read());

        Assert.Equal((Name, "412", readHiRes, "77", "", "", "Ab3xY"),
            (order.CacheName, order.EventId, order.IsHiRes, order.ArtistId, order.UserEmail, order.VideoPath, order.SubmissionId));
        Assert.Equal(Sketch().Pixels, order.Image.Pixels);
    }

    [Fact]
    public void TheSameNameTwiceLeavesOneFileAndTheNameTwiceInTheListWhichDeletingKeeps()
    {
        Cache(Name);
        _app.Orders.CacheOrder(Name, "413", 1, "77", "b@example.com", Sketch(90), "/v.mov", "Zz9zZ");
        Cache("20240201000000000");

        Assert.Equal(2, Directory.GetFiles(Folder).Length);
        Assert.Equal("413", Read().Single(o => o.CacheName == Name).EventId);
        Assert.True(_app.Orders.DeleteCachedOrder(_app.Orders.CachedOrderPath(Name)));
        // Deleting removes the file but leaves the list of names alone, so the name stays there
        // twice while the next read no longer shows the order.
        Assert.Equal([Name, Name, "20240201000000000"], StringArrayPreference.Read(_app.Preferences, "CACHED_ORDERS_TIMESTAMPS", _app.Log));
        Assert.Equal(["20240201000000000"], Read().Select(o => o.CacheName));
    }

    [Fact]
    public void DeletingAMissingOrderLogsThePathAndAPathOutsideTheFolderIsRefused()
    {
        var missing = _app.Orders.CachedOrderPath("nothing");
        Assert.False(_app.Orders.DeleteCachedOrder(missing));
        Assert.True(_app.Log.Has("Path " + missing + "does not exist"));

        var outside = Path.Combine(_app.DataDir, "preferences.json");
        _app.Preferences.SetString("userID", "77");
        // This path starts with the orders folder's own path and climbs out with "..", so
        // comparing prefixes without resolving it would let the deletion through.
        Assert.False(_app.Orders.DeleteCachedOrder(_app.Orders.CachedOrdersDirectory + "/../preferences.json"));
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void ReadingAMissingFolderCreatesItWithAnEmptyListAndTheRootKeepsOneCache()
    {
        var cache = _app.Cache;
        Assert.False(Directory.Exists(Folder));

        Assert.Empty(Read());

        Assert.True(Directory.Exists(Folder));
        Assert.Same(cache, _app.Cache);
        // The client's orders and the app must share one cache object, or a read through one would
        // not show in the other.
        Assert.Same(cache, _app.Client.Orders.Cache);
    }

    [Fact]
    public void FilesThatAreNotOrdersAreSkippedWithALogLineAndLeftUntouched()
    {
        Cache(Name);
        Directory.CreateDirectory(Folder);
        // One file for each way to fail: seven fields instead of eight, a picture field that isn't
        // Base64, Base64 that isn't a picture, and no text. Utilities.ToTexture2D gives a blank
        // image for the third, but the reader must skip the order rather than list it with a blank
        // sketch.
        var bad = new Dictionary<string, string>
        {
            ["short.txt"] = "1|2|3|4|5|6|7",
            ["notbase64.txt"] = "n|412|1|77|e|***|v|t|",
            ["notapicture.txt"] = "n|412|1|77|e|" + Convert.ToBase64String("plain text"u8.ToArray()) + "|v|t|",
            ["empty.txt"] = "",
        };
        foreach (var (file, text) in bad)
        {
            File.WriteAllText(Path.Combine(Folder, file), text);
        }

        Assert.Equal([Name], Read().Select(o => o.CacheName));

        foreach (var (file, text) in bad)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(Folder, file)));
            Assert.Contains(_app.Log.Lines, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("skipping", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The second case has bars and percent signs in the fields, the third has no email, picture or
    /// video. Both ways of writing must agree on the escaping and on how an absent field looks.
    /// </summary>
    [Theory]
    [InlineData("412", "anna@example.com", "/videos/drawing 1.mov", true)]
    [InlineData("41|2", "odd|name%7C@example.com", "/videos/a|b%.mov", true)]
    [InlineData("412", null, null, false)]
    public void AnOrderFileWrittenAsItsPictureIsEncodedIsTheTextFormByteForByte(string eventId, string? email, string? video, bool withPicture)
    {
        var sketch = withPicture ? Sketch() : null;
        using var written = new MemoryStream();

        OrderFileWriter.Write(written, Name, eventId, 1, "77", email, sketch, video, "Ab3xY");

        var text = OrderFileFormat.OrderFileText(Name, eventId, 1, "77", email, Utilities.ToBase64String(sketch), video, "Ab3xY");
        Assert.Equal(Encoding.UTF8.GetBytes(text), written.ToArray());
    }

    [Fact]
    public void ASketchPickedAsPngIsWrittenWithItsOwnFileWhichReadsBackAsTheSamePixels()
    {
        // A file as another program writes it (its own zlib level), not as the app's encoder would.
        var picked = PngEncoder.Encode(Sketch(), 9);
        // The decoded image keeps the PNG bytes it came from, and the writer uses those instead of
        // encoding the pixels again. Field 5 therefore equals the picked file and not merely its
        // pixels.
        var sketch = ImageCodecs.DecodeKeepingPng(picked, out _)!;
        using var written = new MemoryStream();

        OrderFileWriter.Write(written, Name, "412", 1, "77", "a@example.com", sketch, "/v.mov", "Ab3xY");

        var fields = Encoding.UTF8.GetString(written.ToArray()).Split('|');
        Assert.Equal(Convert.ToBase64String(picked), fields[5]);
        Assert.Equal(Sketch().Pixels, Utilities.ToTexture2D(fields[5]).Pixels);
    }

    [Fact]
    public void ABarInsideAFieldIsEscapedSoEveryFieldComesBackIntact()
    {
        // The email holds both a real bar and the literal text "%7C". Unless the percent sign is
        // escaped as well, that text would come back as a second bar.
        const string email = "odd|name%7C@example.com";
        const string video = "/videos/a|b%.mov";
        _app.Orders.CacheOrder(Name, "41|2", 1, "7|7", email, Sketch(), video, "Ab3xY");

        var text = File.ReadAllText(Path.Combine(Folder, Name + ".txt"));
        var order = Assert.Single(Read());

        // Escaped files carry a ninth field as a marker, so files without it can be read as they
        // stand.
        Assert.EndsWith("|Ab3xY|escaped|", text, StringComparison.Ordinal);
        Assert.Equal(("41|2", "7|7", email, video, 1), (order.EventId, order.ArtistId, order.UserEmail, order.VideoPath, order.IsHiRes));
        Assert.Equal(Sketch().Pixels, order.Image.Pixels);
    }

    [Fact]
    public void AnOrderThatCannotBeWrittenIsKeptInMemoryListedAndWrittenOnceTheDiskAllows()
    {
        var target = Path.Combine(Folder, Name + ".txt");
        Directory.CreateDirectory(target); // a folder in the way makes the rename fail, as a full disk would

        var returned = Cache(Name);

        Assert.Equal(Name, returned);
        Assert.Contains(_app.Log.Errors, e => e.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal([Name], StringArrayPreference.Read(_app.Preferences, "CACHED_ORDERS_TIMESTAMPS", _app.Log));
        // This read tries the write again and fails again, since the folder is still in the way,
        // so the order must come from memory.
        Assert.Equal([Name], Read().Select(o => o.CacheName));
        // The one entry is the blocking folder itself; the failed writes left no temporary file
        // behind.
        Assert.Equal(["Name.txt"], Directory.GetFileSystemEntries(Folder).Select(p => Path.GetFileName(p).Replace(Name, "Name", StringComparison.Ordinal)));

        Directory.Delete(target);
        Assert.Equal("412", Assert.Single(Read()).EventId);
        Assert.True(File.Exists(target));
        Assert.Empty(_app.Cache.UnsavedOrders);
    }

    [Fact]
    public void AnUnsavedOrderThatIsDeletedIsGoneForGood()
    {
        Directory.CreateDirectory(Path.Combine(Folder, Name + ".txt"));
        Cache(Name);
        // With the way clear, the next read would write the order if the deletion had not dropped
        // it from memory too.
        Directory.Delete(Path.Combine(Folder, Name + ".txt"));

        Assert.True(_app.Orders.DeleteCachedOrder(_app.Orders.CachedOrderPath(Name)));

        Assert.Empty(Read());
        Assert.False(File.Exists(Path.Combine(Folder, Name + ".txt")));
    }

    [Fact]
    public void AWriteInterruptedBeforeItsRenameIsCompletedAndATornOneIsLeftAlone()
    {
        Cache(Name);
        var complete = File.ReadAllText(Path.Combine(Folder, Name + ".txt"));
        File.Delete(Path.Combine(Folder, Name + ".txt"));
        // The name has the form of a temporary file: a dot, the order's file name, 32 hex digits
        // and ".tmp". The read takes the order's name from it and finishes the rename if the
        // content is whole.
        File.WriteAllText(Path.Combine(Folder, "." + Name + ".txt.0123456789abcdef0123456789abcdef.tmp"), complete);
        var torn = Path.Combine(Folder, ".20240202000000000.txt.fedcba9876543210fedcba9876543210.tmp");
        File.WriteAllText(torn, complete[..(complete.Length / 2)]);
        // These two end in ".tmp" but are too short to hold an order's name, and must neither
        // break the read nor be removed.
        File.WriteAllText(Path.Combine(Folder, ".tmp"), "");
        File.WriteAllText(Path.Combine(Folder, ".a.tmp"), "");

        Assert.Equal([Name], Read().Select(o => o.CacheName));

        Assert.Equal(complete, File.ReadAllText(Path.Combine(Folder, Name + ".txt")));
        Assert.True(File.Exists(torn));
        // The completed order, the torn file and the two short names; the whole temporary file has
        // become the order.
        Assert.Equal(4, Directory.GetFiles(Folder).Length);
    }

    /// <summary>
    /// The last name gives an order file of 234 characters, but its temporary file takes 1 + 230 +
    /// 4 + 1 + 32 + 4 = 272, over the usual limit of 255. The others would leave the folder, be
    /// empty or contain the separator.
    /// </summary>
    public static TheoryData<string> UnusableNames => new()
    {
        "../escape",
        "",
        "a|b",

        // Short enough for the order file, too long for the temporary file it is written through.
        new string('7', 230),
    };

    [Theory]
    [MemberData(nameof(UnusableNames))]
    public void ANameThatCannotBeAFileNameIsReplacedByAFreshLocalTimeName(string name)
    {
        var returned = Cache(name);

        Assert.Matches("^[0-9]{17}$", returned);
        Assert.True(File.Exists(Path.Combine(Folder, returned + ".txt")));
        Assert.Equal([returned + ".txt"], Directory.GetFiles(Folder).Select(Path.GetFileName));
        // The order is saved all the same, but the replaced name has to be reported, once.
        Assert.Single(_app.Log.Errors);
    }

    [Fact]
    public void AddingAnItemMakesANewArray()
    {
        int[] original = [1, 2];

        var added = OrderFileFormat.AddItemToArray(original, 3);

        Assert.Equal([1, 2, 3], added);
        Assert.Equal([1, 2], original);
        Assert.Equal(["x"], OrderFileFormat.AddItemToArray(Array.Empty<string>(), "x"));
    }
}
