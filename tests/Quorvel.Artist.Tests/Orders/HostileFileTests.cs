/*
 * Places broken, endless or blocking files where the app reads orders, tags, pictures and
 * settings, and checks that the readers refuse them without harm to the valid data beside them.
 * MakeHostile builds the bad file from a short kind name, which is also its file name, and the
 * tests then look for that path in the log. The reader tests work on one TestApp directly, while
 * the start test runs the whole app twice against a server, first on a clean folder to learn the
 * usual time and then on a hostile one.
 */
using Quorvel.Bench;
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;
using Quorvel.Ui.Tests;

namespace Quorvel.Tests.Orders;

/// <summary>
/// Files that are not what the readers expect, put beside a valid order or tag: each is skipped with a
/// log line naming it and left on disk, and the valid one is still read. Put where the start reads
/// (the outbox, the cache, preferences.json, settings.json), the app still reaches the login screen in
/// its usual time, and an order waiting in the outbox is still delivered.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private const string Valid = "20240131235959123";

    private readonly TestApp _app = TestApp.Create();

    // The tests that start the whole app get a server of their own; the others need none.
    private ServerFixture? _server;

    /// <summary>
    /// Created on first use, so only a test that reads this property pays for starting a server.
    /// </summary>
    private ServerFixture Fixture => _server ??= new ServerFixture();

    public void Dispose()
    {
        _app.Dispose();
        // Goes through the field, because the property would start a server just to dispose of it.
        _server?.Dispose();
    }

    private string Orders => Path.Combine(_app.DataDir, "CachedSketches");

    private string Tags => Path.Combine(_app.DataDir, "Tags");

    /// <summary>
    /// One order in the store's file layout. The closing separator matters: without it, a file cut
    /// inside the tag would look complete.
    /// </summary>
    private static string OrderText(string name, string picture) => name + "|412|1|77|anna@example.com|" + picture + "|/v.mov|Ab3xY|";

    private static string Base64(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// The first value selects the case in MakeHostile and names the file; the second only words
    /// the failure message.
    /// </summary>
    public static TheoryData<string, string> HostileOrders => new()
    {
        { "huge-header", "a sketch whose header claims 20000 x 20000 pixels" },
        { "seven-fields", "a file that ends after its seventh field" },
        { "cut", "a file cut inside its eighth field" },
        { "half-png", "a sketch whose PNG is cut in half" },
        { "fifo", "a FIFO" },
        { "zero", "a link to /dev/zero" },
    };

    /// <summary>The cases that apply to tag files, which have no final separator to tell a cut file by.</summary>
    public static TheoryData<string, string> HostileTags => new()
    {
        { "huge-header", "a thumbnail whose header claims 20000 x 20000 pixels" },
        { "half-png", "a thumbnail whose PNG is cut in half" },
        { "fifo", "a FIFO" },
        { "zero", "a link to /dev/zero" },
    };

    /// <summary>
    /// The text callback receives the name and a Base64 picture and returns an order or tag line,
    /// so the same kinds serve both folders. The FIFO and the link ignore it, since they hold no
    /// text.
    /// </summary>
    private static void MakeHostile(string folder, string kind, Func<string, string, string> text)
    {
        var path = Path.Combine(folder, kind + ".txt");
        switch (kind)
        {
            case "huge-header":
                File.WriteAllText(path, text(kind, Base64(TestPictures.PngHeaderOnly(20_000, 20_000))));
                break;
            case "seven-fields":
                var whole = text(kind, Base64(TestPictures.NoisyPng()));
                // The search starts one before the closing separator and so finds the bar in front
                // of the tag. What is kept ends in "/v.mov|", seven fields that are each complete.
                File.WriteAllText(path, whole[..(whole.LastIndexOf('|', whole.Length - 2) + 1)]);
                break;
            case "cut":
                var full = text(kind, Base64(TestPictures.NoisyPng()));
                // Removes the last three characters, so "Ab3xY|" becomes "Ab3": still eight
                // fields, but the tag is wrong and only the absent separator shows it.
                File.WriteAllText(path, full[..^3]);
                break;
            case "half-png":
                File.WriteAllText(path, text(kind, Base64(TestPictures.HalfPng())));
                break;
            case "fifo":
                // Opening a FIFO for reading waits until something opens it for writing, which
                // nobody does here, so a reader that opens it plainly would hang.
                Posix.MakeFifo(path);
                break;
            case "zero":
                // Reading this link never reaches an end, so a reader that loads the whole file
                // would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
    }

    /// <summary>
    /// Identifies a file's content so that a change can be noticed. A link is described by its
    /// target and not read, because the link to /dev/zero has no end. A FIFO must not be passed in
    /// with the expectation of noticing a change; callers use a fixed word for it.
    /// </summary>
    private static string Fingerprint(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget ?? (info.Length == 0 ? "empty" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path))));
    }

    [SkippableTheory]
    [MemberData(nameof(HostileOrders))]
    public void AHostileOrderFileIsSkippedWithALogLineLeftOnDiskAndTheValidOrderStillListed(string kind, string what)
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and /dev/zero are Unix files");
        _app.Orders.CacheOrder(Valid, "412", 1, "77", "anna@example.com", new RgbaImage(3, 4), "/v.mov", "Ab3xY");
        MakeHostile(Orders, kind, OrderText);
        var path = Path.Combine(Orders, kind + ".txt");
        var before = kind == "fifo" ? "fifo" : Fingerprint(path);

        _app.Orders.GetCachedOrders();

        // Exactly one name is expected, so the test fails both when the bad file is listed and
        // when it stops the valid one from being read.
        Assert.Equal([Valid], _app.Cache.CachedOrders.Select(o => o.CacheName));
        // A link counts as present through its target, whatever File.Exists says about the device
        // behind it.
        Assert.True(File.Exists(path) || new FileInfo(path).LinkTarget is not null, what + " was removed");
        Assert.Equal(before, kind == "fifo" ? "fifo" : Fingerprint(path));
        Assert.Contains(_app.Log.Lines, l => l.StartsWith("Utilities: skipping the cached order file " + path + ":", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(HostileTags))]
    public void AHostileTagFileIsSkippedAndTheValidTagStillRead(string kind, string what)
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and /dev/zero are Unix files");
        Directory.CreateDirectory(Tags);
        var picture = Base64(ImageCodecs.EncodePng(new RgbaImage(2, 2)));
        File.WriteAllText(Path.Combine(Tags, "412.txt"), "Fair|412|#fair|" + picture + "|" + picture);
        // Only the fourth field, the thumbnail, is bad. The last picture is valid, so the refusal
        // must come from the thumbnail.
        MakeHostile(Tags, kind, (name, p) => "Bad|" + name + "|#bad|" + p + "|" + picture);

        var tags = _app.Tags.GetCachedEventTags();

        Assert.Equal(["412"], tags.Select(t => t.Id));
        var path = Path.Combine(Tags, kind + ".txt");
        Assert.True(File.Exists(path) || new FileInfo(path).LinkTarget is not null, what + " was removed");
        Assert.Contains(_app.Log.Lines, l => l.StartsWith("Event tags: skipping the tag file " + path + ":", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void APickedOrDroppedFileThatIsNotAUsablePictureLoadsNothingAndSaysWhy()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and /dev/zero are Unix files");
        var folder = Path.Combine(_app.DataDir, "picked");
        Directory.CreateDirectory(folder);
        var huge = Path.Combine(folder, "huge.png");
        // 8001 x 8000 is 64,008,000 pixels, just over the limit, and the claim stands in the
        // header alone.
        File.WriteAllBytes(huge, TestPictures.PngHeaderOnly(8001, 8000));
        var half = Path.Combine(folder, "half.png");
        File.WriteAllBytes(half, TestPictures.HalfPng());
        var fifo = Path.Combine(folder, "fifo.png");
        Posix.MakeFifo(fifo);
        var zero = Path.Combine(folder, "zero.png");
        File.CreateSymbolicLink(zero, "/dev/zero");
        var good = Path.Combine(folder, "good.png");
        File.WriteAllBytes(good, TestPictures.NoisyPng());

        // A normal picture from the same folder has to load, which shows that the refusals below
        // are not caused by the place or the reader's setup.
        Assert.Equal((40, 40), (ImageCodecs.DecodeFile(good)!.Width, ImageCodecs.DecodeFile(good)!.Height));
        foreach (var (path, reason) in new[] { (huge, "64 megapixels"), (half, "incomplete"), (fifo, "not a regular file"), (zero, "not a regular file") })
        {
            Assert.Null(ImageCodecs.DecodeFile(path, _app.Log));
            Assert.Contains(_app.Log.Lines, l => l.StartsWith("Images: " + path + " is not used: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void AnOrderFileWhoseNameIsNotUtf8IsListedUnderAFreshNameAndAnotherSuchFileIsSkippedWithItsBytesLogged()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "names as raw bytes are read on Linux");
        _app.Orders.CacheOrder("A", "412", 1, "77", "anna@example.com", new RgbaImage(3, 4), "/v.mov", "Ab3xY");
        // In UTF-8, 0xE9 opens a three byte sequence, but a plain dot follows, so the name is
        // invalid. The rename works on raw bytes because a .NET string could not carry this name
        // to the file system.
        Posix.RenameToBytes(Path.Combine(Orders, "A.txt"), [(byte)'c', (byte)'a', (byte)'f', 0xE9, (byte)'.', (byte)'t', (byte)'x', (byte)'t']);
        File.WriteAllText(Path.Combine(Orders, "notes"), "mine");
        // 0xFF never occurs in UTF-8. This file holds no order, so it must be skipped and logged
        // by its bytes, not given a new name.
        Posix.RenameToBytes(Path.Combine(Orders, "notes"), [(byte)'n', 0xFF, (byte)'x']);

        _app.Orders.GetCachedOrders();

        var order = Assert.Single(_app.Cache.CachedOrders);
        Assert.Equal("anna@example.com", order.UserEmail);
        // The order is usable only if its fresh name leads to a file, since later reads of its
        // picture build the path from that name.
        Assert.True(File.Exists(_app.Orders.CachedOrderPath(order.CacheName)), "the order's name does not name its file");
        Assert.Contains(_app.Log.Lines, l => l.Contains("\"caf\\xe9.txt\" has a name that is not UTF-8; it is listed as " + order.CacheName, StringComparison.Ordinal));
        Assert.Contains(_app.Log.Lines, l => l.Contains("\"n\\xffx\"", StringComparison.Ordinal) && l.Contains("not an order file", StringComparison.Ordinal));
    }

    /// <summary>Where a hostile file goes at start, what it is, and whether an order waits in the outbox.</summary>
    public static TheoryData<string, string, bool> HostileAtStart => new()
    {
        { "Outbox", "fifo", true },
        { "CachedSketches", "fifo", true },
        { "preferences.json", "fifo", false },
        { "preferences.json", "fifo", true },
        { "settings.json", "fifo", false },
        { "settings.json", "fifo", true },
        { "preferences.json", "zero", false },
        { "preferences.json", "zero", true },
        { "settings.json", "zero", false },
        { "settings.json", "zero", true },
    };

    [SkippableTheory]
    [MemberData(nameof(HostileAtStart))]
    public void AHostileFileWhereTheStartReadsIsRefusedTheLoginScreenComesInItsUsualTimeAndAWaitingOrderIsDelivered(string place, string kind, bool orderWaits)
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and /dev/zero are Unix files");
        // Measured on the same machine just before the hostile start, so the time limit below
        // follows the machine's speed instead of being a fixed figure.
        var usual = AppStart.Run(Path.Combine(_app.DataDir, "clean"), Fixture.BaseUrl, new CapturingLog(), TimeSpan.FromSeconds(60));
        Assert.True(usual.ReachedLogin, "a clean start did not reach the login screen: " + usual.Failure);

        var data = Path.Combine(_app.DataDir, "hostile");
        Directory.CreateDirectory(Path.Combine(data, "Outbox"));
        Directory.CreateDirectory(Path.Combine(data, "CachedSketches"));
        // A random tag per case lets the check at the end find this order alone among the server's
        // submissions.
        var tag = "Hs" + Guid.NewGuid().ToString("N")[..12];
        if (orderWaits)
        {
            var sketch = Base64(ImageCodecs.EncodePng(FaultMatrix.Sketch()));
            File.WriteAllText(Path.Combine(data, "Outbox", "20240131235959123.txt"), "20240131235959123|412|1|77|hostile@example.com|" + sketch + "|/v.mov|" + tag + "|");
        }

        // In a folder the hostile file takes an order-like name beside the real ones; otherwise it
        // stands in place of the json file itself.
        var hostile = place is "Outbox" or "CachedSketches" ? Path.Combine(data, place, "20240101000000001.txt") : Path.Combine(data, place);
        if (kind == "fifo")
        {
            Posix.MakeFifo(hostile);
        }
        else
        {
            File.CreateSymbolicLink(hostile, "/dev/zero");
        }

        var log = new CapturingLog();
        var start = AppStart.Run(data, Fixture.BaseUrl, log, TimeSpan.FromSeconds(30));

        Assert.False(start.Hung, "the start hung on " + kind + " as " + place);
        Assert.True(start.ReachedLogin, "the start did not reach the login screen: " + start.Failure + "\n" + string.Join("\n", log.Lines.TakeLast(20)));
        // The hostile start may take at most a quarter of a second longer than the clean one, so
        // waiting on the file for a while and then giving up also fails.
        Assert.InRange(start.SecondsToLogin, 0, usual.SecondsToLogin + 0.25);
        Assert.True(File.Exists(hostile) || new FileInfo(hostile).LinkTarget is not null, "the hostile " + place + " was removed");
        if (place == "settings.json")
        {
            // A refused settings file must also be reported in the settings' own list of problems,
            // with its path and the reason.
            Assert.Contains(start.Settings!.Problems, p => p.Contains(hostile, StringComparison.Ordinal) && p.Contains("not a regular file", StringComparison.Ordinal));
        }

        if (orderWaits)
        {
            var client = start.App!.Client;
            // Matches the fourth field of the order written above.
            client.UserId = "77";
            FaultMatrix.ResubmitUntilEmpty(client, 10);
            // Exactly one submission with the tag: the order was neither lost nor delivered twice.
            Assert.Single(Fixture.Server.Records.Submissions, s => s.EventTag == tag);
        }
    }
}
