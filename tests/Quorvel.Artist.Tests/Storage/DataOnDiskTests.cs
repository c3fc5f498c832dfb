/*
 * Checks the files the app leaves in its data folder, first for who can read them and then for
 * what becomes of unfinished ones. One test writes an order, an event's tag and a credential with
 * the umask set to 0 and reads the Unix modes back, using the fixture's server for the tag's
 * pictures. The other plants temporary files of known age and content, calls DataFolderCleanup
 * once and compares every file with the fate listed for it. Both are skipped on Windows.
 */
using System.Text.Json;
using Quorvel.Ui.Images;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Storage;

/// <summary>Customers' data on disk: owner-only modes whatever the umask, and what crashes leave behind.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataOnDiskTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Mode 0700; a folder needs the execute bit before its owner can open anything inside it.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Thirty-two lower-case hex digits, the middle part the cleanup expects in a temporary file's
    /// name: a dot, the target's name, these digits, then ".tmp".
    /// </summary>
    private const string Hex = "0123456789abcdef0123456789abcdef";

    [SkippableFact]
    public void UnderUmask000OrdersTagsAndTheirFoldersAreOwnerOnlyAndAWideCredentialKeyIsNarrowed()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no Unix modes");
        using var app = fixture.CreateApp();
        var client = app.Client;
        // The object names must match those in the event JSON below, or the tag task has no
        // pictures to fetch.
        fixture.Server.PutObject("quorvel-image", "thumb-412.png", ImageCodecs.EncodePng(new RgbaImage(2, 2)), "image/png");
        fixture.Server.PutObject("quorvel-watermark", "mark-412.png", ImageCodecs.EncodePng(new RgbaImage(2, 2)), "image/png");
        var orders = Path.Combine(app.DataDir, "CachedSketches");
        var tags = Path.Combine(app.DataDir, "Tags");
        var key = Path.Combine(app.Paths.SecretsDir, "credentials.key");

        // With a umask of 0 the system strips no permission bits, so an owner-only result can come
        // only from the modes the app asks for. The umask belongs to the whole process, hence the
        // narrow block.
        using (Posix.Umask(0))
        {
            app.Orders.CacheOrder("20240131235959123", "412", 1, "77", "anna@example.com", new RgbaImage(3, 4), "/v.mov", "Ab3xY");
            using var events = JsonDocument.Parse("""[{"id":412,"name":"Fair","event_tag":"#fair","original_thumb":"thumb-412.png","hi_res_watermark":"mark-412.png"}]""");
            // Clone gives the task an element that does not depend on the JsonDocument staying
            // open.
            var task = client.StartTask(app.Tags.CacheEventTags(events.RootElement.Clone(), client.ImageUrl, client.WatermarkUrl));
            // The frame limit turns a download that never ends into a failed assertion instead of
            // a hang.
            Assert.True(app.Clock.RunUntil(() => task.IsDone, 0.25f / 64, maxFrames: 20000));

            // A key left readable by others (copied in, or written by an older version).
            app.Credentials.Set("email", "artist@quorvel.example");
            // Makes the key 0644. The narrowing back to 0600 is checked after the block.
            File.SetUnixFileMode(key, File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // A new store has to open the key file afresh; it must still decrypt the address while
            // tightening the mode.
            Assert.Equal("artist@quorvel.example", new EncryptedFileCredentialStore(app.Paths.SecretsDir, app.Log).Get("email"));
        }

        Assert.Equal(Folder, File.GetUnixFileMode(orders));
        Assert.Equal(File0600, File.GetUnixFileMode(Path.Combine(orders, "20240131235959123.txt")));
        Assert.Equal(Folder, File.GetUnixFileMode(tags));
        Assert.Equal(File0600, File.GetUnixFileMode(Path.Combine(tags, "412.txt")));
        Assert.Equal(File0600, File.GetUnixFileMode(key));
        Assert.Contains(app.Log.Lines, l => l.Contains("credentials.key could be read by others", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void AtStartStaleTemporaryFilesGoACompleteOrderIsPromotedAndNothingFinishedOrForeignIsTouched()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no Unix modes");
        using var app = TestApp.Create();
        // One instant serves for both the file ages and the cleanup, so a slow run cannot push a
        // file over the age limit.
        var now = DateTime.UtcNow;
        var orders = Path.Combine(app.DataDir, "CachedSketches");
        var tags = Path.Combine(app.DataDir, "Tags");
        Directory.CreateDirectory(orders);
        Directory.CreateDirectory(tags);
        // Lets the app write a real order to serve as a template, then deletes it so that B has no
        // finished file.
        app.Orders.CacheOrder("B", "412", 1, "77", "b@example.com", new RgbaImage(3, 4), "/b.mov", "Bb3xY");
        var complete = File.ReadAllText(Path.Combine(orders, "B.txt"));
        File.Delete(Path.Combine(orders, "B.txt"));
        // The text begins with the order's name, so swapping the first character renames it. This
        // works only while the names are one letter long.
        string Complete(string name) => name + complete[1..];

        // A is cut short and goes; B is whole with no B.txt and is promoted; C's copy matches its
        // finished order and goes; D's differs, so both stay and an error is logged. E is cut
        // short too but only a minute old, so it stays. The other survivors have no hex part,
        // upper-case digits or a target the app does not own.
        var files = new (string Path, string Text, TimeSpan Age, bool Stays)[]
        {
            (Path.Combine(orders, $".A.txt.{Hex}.tmp"), Complete("A")[..40], TimeSpan.FromMinutes(10), false),
            (Path.Combine(orders, $".B.txt.{Hex}.tmp"), Complete("B"), TimeSpan.FromMinutes(10), false),
            (Path.Combine(orders, "C.txt"), Complete("C"), TimeSpan.FromMinutes(10), true),
            (Path.Combine(orders, $".C.txt.{Hex}.tmp"), Complete("C"), TimeSpan.FromMinutes(10), false),
            (Path.Combine(orders, "D.txt"), Complete("D"), TimeSpan.FromMinutes(10), true),
            (Path.Combine(orders, $".D.txt.{Hex}.tmp"), Complete("D").Replace("b@example.com", "d@example.com", StringComparison.Ordinal), TimeSpan.FromMinutes(10), true),
            (Path.Combine(orders, $".E.txt.{Hex}.tmp"), Complete("E")[..40], TimeSpan.FromMinutes(1), true),
            (Path.Combine(orders, ".notes.tmp"), "mine", TimeSpan.FromDays(3), true),
            (Path.Combine(orders, $".F.txt.{Hex.ToUpperInvariant()}.tmp"), "not our naming", TimeSpan.FromDays(3), true),
            (Path.Combine(tags, $".412.txt.{Hex}.tmp"), "Fair|41", TimeSpan.FromMinutes(10), false),
            (Path.Combine(app.DataDir, $".preferences.json.{Hex}.tmp"), "{ \"userID\"", TimeSpan.FromMinutes(10), false),
            (Path.Combine(app.DataDir, $".notes.json.{Hex}.tmp"), "someone else's", TimeSpan.FromMinutes(10), true),
            (Path.Combine(app.Paths.SecretsDir, $".credentials.bin.{Hex}.tmp"), "QVC1", TimeSpan.FromMinutes(10), false),
        };
        foreach (var (path, text, age, _) in files)
        {
            File.WriteAllText(path, text);
            // Must follow the write, which would set the time to the present again.
            File.SetLastWriteTimeUtc(path, now - age);
        }

        DataFolderCleanup.CleanUpDataFolder(app.Paths, now, app.Log);

        foreach (var (path, text, _, stays) in files)
        {
            Assert.True(stays == File.Exists(path), Path.GetFileName(path) + (stays ? " was removed" : " was left"));
            if (stays)
            {
                Assert.Equal(text, File.ReadAllText(path));
            }
        }

        // B.txt is not in the table, since there only its temporary file is listed, as gone.
        Assert.Equal(Complete("B"), File.ReadAllText(Path.Combine(orders, "B.txt")));
        Assert.Contains(app.Log.Errors, e => e.Contains(".D.txt." + Hex + ".tmp holds a complete order", StringComparison.Ordinal));
        app.Orders.GetCachedOrders();
        // Reading the cache afterwards shows that the promoted order loads like the others and
        // that D's and E's leftovers are not taken for orders.
        Assert.Equal(["B", "C", "D"], app.Cache.CachedOrders.Select(o => o.CacheName).Order(StringComparer.Ordinal));
    }
}
