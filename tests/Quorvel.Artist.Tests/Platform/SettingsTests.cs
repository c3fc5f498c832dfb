/*
 * Checks how AppSettings.Load merges flags, an environment lookup and settings.json over the
 * defaults, and how the service addresses follow from the app mode. The environment is passed in
 * as a delegate, so the tests do not depend on the variables of the machine they run on. Bad
 * values are expected in Problems, with the default left in force.
 */
namespace Quorvel.Tests.Platform;

public sealed class SettingsTests
{
    [Fact]
    public void Flags_beat_the_environment_which_beats_the_file_which_beats_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-settings-").FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "timeout": 20, "cache-timeout": 40, "app-mode": "testWithSubmission" }""");
        // No file path is passed to Load below, so settings.json is found through this data
        // directory. The timeout is 20 in the file, 25 here and 30 as a flag; cache-timeout stands
        // only in the file and must come through as 40.
        var env = new Dictionary<string, string> { ["QUORVEL_DATA_DIR"] = dir, ["QUORVEL_TIMEOUT"] = "25" };

        var settings = AppSettings.Load(["--timeout", "30", "--dev", "--fault", "submit=timeout"], k => env.GetValueOrDefault(k));

        Assert.Equal(30, settings.WebRequestTimeout);
        Assert.Equal(40, settings.CacheSubmissionTimeout);
        Assert.Equal(Utilities.appModes.testWithSubmission, settings.AppMode);
        Assert.True(settings.Dev);
        // The unrecognised flag is kept together with its value, in the order given.
        Assert.Equal(["--fault", "submit=timeout"], settings.ExtraArguments);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Media_folders_are_a_list_in_settings_json_and_a_repeated_flag_and_the_picker_is_one_of_three()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-settings-").FullName;
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, """{ "media-dir": ["/srv/scans", "~/Tablet"], "picker": "system", "watch-dir": "/srv/inbox" }""");

        var fromFile = AppSettings.Load([], _ => null, file);
        // Both spellings, a separate value and one after "=", add to the same list. That list
        // replaces the file's folders; it is not appended to them.
        var fromFlags = AppSettings.Load(["--media-dir", "/a", "--media-dir=/b", "--picker", "in-window", "--kiosk"], _ => null, file);
        // Just one problem is expected below, so the missing settings file must not count as a
        // second.
        var bad = AppSettings.Load(["--picker", "native"], _ => null, "/nonexistent/settings.json");

        Assert.Equal(["/srv/scans", "~/Tablet"], fromFile.MediaDirs);
        Assert.Equal((PickerChoice.System, "/srv/inbox", false), (fromFile.Picker, fromFile.WatchDir, fromFile.Kiosk));
        Assert.Equal(["/a", "/b"], fromFlags.MediaDirs);
        Assert.Equal((PickerChoice.InWindow, true), (fromFlags.Picker, fromFlags.Kiosk));
        Assert.Equal(PickerChoice.Auto, bad.Picker);
        Assert.Single(bad.Problems);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A number below the range, a mode number that is not accepted and an unknown mode name.
    /// </summary>
    [Theory]
    [InlineData("--timeout=-1")]
    [InlineData("--app-mode=9")]
    [InlineData("--app-mode=staging")]
    public void A_bad_value_is_reported_and_the_default_stays(string flag)
    {
        var settings = AppSettings.Load([flag], _ => null, settingsFile: "/nonexistent/settings.json");

        Assert.Single(settings.Problems);
        Assert.Equal(20, settings.WebRequestTimeout);
        Assert.Equal(Utilities.appModes.production, settings.AppMode);
    }

    [Fact]
    public void Default_addresses_use_reserved_hosts_and_local_mode_points_at_the_local_server()
    {
        var settings = new AppSettings();
        Assert.EndsWith(".example/", settings.BaseUrlFor(Utilities.appModes.production), StringComparison.Ordinal);
        Assert.Equal("", settings.BaseUrlFor(Utilities.appModes.offline));
        Assert.Equal(settings.BaseUrlFor(Utilities.appModes.testWithSubmission), settings.BaseUrlFor(Utilities.appModes.testNoSubmission));
        // A mode number without an address gives null; it does not throw.
        Assert.Null(settings.BaseUrlFor((Utilities.appModes)7));

        // The mode changes after construction, and the two default addresses must follow it.
        settings.AppMode = Utilities.appModes.localhost;
        Assert.Equal("http://127.0.0.1:3000/", settings.BaseUrlFor(Utilities.appModes.localhost));
        Assert.Equal("http://127.0.0.1:3000/quorvel-image/", settings.DefaultImageUrl);
        Assert.Equal("http://127.0.0.1:3000/quorvel-watermark/", settings.DefaultWatermarkUrl);
    }
}
