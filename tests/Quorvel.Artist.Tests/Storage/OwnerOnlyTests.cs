/*
 * Checks Unix file modes and ownership around the app's start, on real files below a temporary
 * folder. The first test writes through the app with the umask cleared and then looks for entries
 * wider than owner-only; the second opens existing entries to everyone and expects the start to
 * narrow them. The last plants a settings file with a given mode or owner and looks at whether its
 * values are taken. The first two need the test server, because the start has to reach the login.
 */
using Microsoft.Extensions.Logging;
using Quorvel.Desktop;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.Storage;

/// <summary>
/// Another user on the machine reads nothing and plants nothing: everything the app writes is owner-only
/// whatever the umask, what was left wider is narrowed at start, and a settings.json that another user
/// could have written is refused.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OwnerOnlyTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    private const UnixFileMode Folder0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// 0x1FF is octal 0777: read, write and execute for user, group and others.
    /// </summary>
    private const UnixFileMode Everyone = (UnixFileMode)0x1FF;

    /// <summary>
    /// Only the path is made here. A skipped test never creates the folder, which is why Dispose
    /// asks whether it exists before deleting.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-owner-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        fixture.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>Every folder and file below <paramref name="top"/> (and itself) whose mode is not 0700 / 0600.</summary>
    private static List<string> WiderThanOwner(string top)
    {
        var wide = new List<string>();
        // The enumeration below returns what is inside the folder but not the folder itself, so
        // that one is checked on its own.
        if (File.GetUnixFileMode(top) != Folder0700)
        {
            wide.Add(top + " " + File.GetUnixFileMode(top));
        }

        foreach (var entry in Directory.EnumerateFileSystemEntries(top, "*", SearchOption.AllDirectories))
        {
            var expected = Directory.Exists(entry) ? Folder0700 : File0600;
            // The comparison is exact: a mode narrower than expected is listed as well, not just a
            // wider one.
            if (File.GetUnixFileMode(entry) != expected)
            {
                wide.Add(entry + " " + File.GetUnixFileMode(entry));
            }
        }

        return wide;
    }

    [SkippableFact]
    public void UnderUmask000EveryFolderAndFileTheAppWritesIsOwnerOnlyFromTheFoldersItMakesDown()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no Unix modes");
        // Made by the test before the umask changes, so its own mode says nothing about the app;
        // the check starts one level down, at the first folder the app has to create.
        Directory.CreateDirectory(_root);
        var made = Path.Combine(_root, "made-by-the-app");
        var data = Path.Combine(made, "profile", "data");
        var pictures = Path.Combine(_root, "Pictures");
        // A umask of 0 takes no permission away, so a file created without an explicit mode would
        // come out as 0666 and a folder as 0777. The umask belongs to the whole process, hence the
        // short scope, and each write to be judged has to happen inside it.
        using (Posix.Umask(0))
        {
            var start = AppStart.Run(data, fixture.BaseUrl, log: null, TimeSpan.FromSeconds(60));
            Assert.True(start.ReachedLogin, "the start failed: " + start.Failure);
            var app = start.App!;
            app.Services.Preferences.SetInt("EVENT_ID", 412);
            // Waits for the result, so that the credential is written while the umask is still 0.
            Assert.True(app.Services.Credentials.SetAsync("email", "artist@quorvel.example").GetAwaiter().GetResult());
            app.Orders.CacheOrder("20240131235959123", "412", 1, "77", "anna@example.com", new RgbaImage(3, 4), "/v.mov", "Ab3xY");
            Assert.True(app.Orders.Outbox.WriteOutboxEntry("20240131235959124", "412", 1, "77", "ben@example.com", new RgbaImage(3, 4), "/v.mov", "Bb3xY"));
            app.Services.Logs.CreateLogger("test").Write("a line for the log file");
            Assert.Equal(GalleryPermission.Granted, new PicturesFolderGallery(pictures).SaveImageToGallery(new RgbaImage(3, 4), "testyWatermarked", "My img {0}.png"));
        }

        // Proves that the log and the preferences were really written; without them an empty list
        // of wide entries would say little.
        Assert.True(File.Exists(Path.Combine(data, "logs", "debug.log")));
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")));
        Assert.Empty(WiderThanOwner(made));
        // Starts at the album folder; the mode of the Pictures folder above it is not judged.
        Assert.Empty(WiderThanOwner(Path.Combine(pictures, "testyWatermarked")));
    }

    [SkippableFact]
    public void AtStartTheDataFolderLogsPreferencesAndOutboxLeftOpenToEveryoneAreNarrowed()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no Unix modes");
        var data = Path.Combine(_root, "data");
        foreach (var folder in new[] { data, Path.Combine(data, "logs"), Path.Combine(data, "Outbox"), Path.Combine(data, "CachedSketches") })
        {
            Directory.CreateDirectory(folder);
            // Set in a second step because a mode given at creation is cut by the umask, while
            // this call sets it exactly.
            File.SetUnixFileMode(folder, Everyone);
        }

        var files = new[]
        {
            Path.Combine(data, "preferences.json"),
            Path.Combine(data, "logs", "debug.log"),
            Path.Combine(data, "logs", "debug.1.log"),
            Path.Combine(data, "Outbox", "20240131235959123.txt"),
        };
        foreach (var file in files)
        {
            // The preferences get valid JSON, so that the start meets a readable file whose one
            // flaw is its mode.
            File.WriteAllText(file, file.EndsWith(".json", StringComparison.Ordinal) ? "{}" : "x");
            // 0777 without the three execute bits is 0666.
            File.SetUnixFileMode(file, Everyone & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
        }

        var start = AppStart.Run(data, fixture.BaseUrl, new CapturingLog(), TimeSpan.FromSeconds(60));

        Assert.True(start.ReachedLogin, "the start failed: " + start.Failure);
        Assert.Empty(WiderThanOwner(data));
    }

    /// <summary>
    /// Each row pairs a way of planting the file with the reason expected in the message. An empty
    /// reason means that the file must be accepted.
    /// </summary>
    public static TheoryData<string, string> PlantedSettings => new()
    {
        { "writable by everyone", "other users can change it (mode 0666)" },
        { "writable by the group", "other users can change it (mode 0620)" },
        { "another user's", "it belongs to another user (user ID 4242)" },
        { "the user's own", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(PlantedSettings))]
    public void ASettingsFileThatOtherUsersCouldHaveWrittenIsRefusedWithTheReasonAndTheArtistsOwnIsUsed(string kind, string reason)
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no Unix modes");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        // Both values serve as markers: seeing 99 or this address after loading means that the
        // file was used.
        File.WriteAllText(settings, """{ "local-url": "http://127.0.0.1:9/", "version": 99 }""");
        // 0x1B6 is octal 0666 and 0x190 is octal 0620. The file given to another user falls to the
        // last case and keeps 0600, so that its owner is the only thing wrong with it.
        File.SetUnixFileMode(settings, kind switch
        {
            "writable by everyone" => (UnixFileMode)0x1B6,
            "writable by the group" => (UnixFileMode)0x190,
            _ => File0600,
        });
        if (kind == "another user's")
        {
            // Only root may give a file away, so for other accounts this row is skipped rather
            // than failed.
            Skip.IfNot(Environment.UserName == "root", "giving a file to another user needs root");
            Posix.Chown(settings, 4242);
        }

        var loaded = AppSettings.Load(["--data-dir", data], _ => null);

        if (reason.Length == 0)
        {
            Assert.Empty(loaded.Problems);
            Assert.Equal(99f, loaded.VersionNumber);
            return;
        }

        var problem = Assert.Single(loaded.Problems);
        Assert.StartsWith("Bad owner or permissions on " + settings + ": " + reason, problem, StringComparison.Ordinal);
        // Reporting the problem is not enough: neither marker value may have reached the loaded
        // settings.
        Assert.NotEqual(99f, loaded.VersionNumber);
        Assert.NotEqual("http://127.0.0.1:9/", loaded.LocalUrl);
    }
}
