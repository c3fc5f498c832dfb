/*
 * Loads AppSettings from flags, an environment delegate and a JSON file, then checks the typed
 * values, the Problems list and the arguments passed through in ExtraArguments. Each test hands in
 * its own environment and either writes a file in a temporary folder or names a path that is not
 * there, so the machine's real settings play no part in loading. Tests of the window app's options
 * go through LoadWithDesktop, which binds the second table to the same load. The closing tests
 * look at the tables themselves and compare them with the documentation page, which one of them
 * can rewrite.
 */
using Quorvel.Desktop;

namespace Quorvel.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts with an empty
    /// folder and cannot see another row's settings.json.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quorvel-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void FlagsBeatTheEnvironmentWhichBeatsTheFileWhichBeatsTheDefaults()
    {
        // Timeout is set in all three sources (20, 25, 30) while the cache timeout and the mode
        // are set here alone, so 40 and TestWithSubmission prove that this file was read.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "timeout": 20, "cache-timeout": 40, "app-mode": "testWithSubmission" }""");
        var env = new Dictionary<string, string> { ["QUORVEL_DATA_DIR"] = _dir, ["QUORVEL_TIMEOUT"] = "25" };

        // No settings file is passed, so it has to be found through QUORVEL_DATA_DIR, which the
        // delegate answers.
        var settings = AppSettings.Load(["--timeout", "30", "--dev", "--fault", "submit=timeout"], k => env.GetValueOrDefault(k));

        Assert.Equal(30, settings.WebRequestTimeout);
        Assert.Equal(40, settings.CacheSubmissionTimeout);
        Assert.Equal(AppMode.TestWithSubmission, settings.AppMode);
        Assert.True(settings.Dev);
        // Only the app table is bound here and "fault" belongs to the desktop table, so the flag
        // and its value come through untouched and in order instead of being reported.
        Assert.Equal(["--fault", "submit=timeout"], settings.ExtraArguments);
    }

    /// <summary>
    /// The rows fail in different ways: a number below the range, a number with no mode, an unknown
    /// name and a comma list. A plain enum parse accepts undefined numbers, so the 9 needs a check
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData("--timeout=-1")]
    [InlineData("--app-mode=9")]
    [InlineData("--app-mode=staging")]
    [InlineData("--app-mode=1,2")]
    public void ABadValueIsReportedAndTheDefaultStays(string flag)
    {
        // A missing file and an empty environment add no problems, so the single one counted below
        // comes from the flag.
        var settings = AppSettings.Load([flag], _ => null, settingsFile: "/nonexistent/settings.json");

        Assert.Single(settings.Problems);
        Assert.Equal(20, settings.WebRequestTimeout);
        Assert.Equal(AppMode.Production, settings.AppMode);
    }

    /// <summary>
    /// A later flag replaces an earlier one, but only when its value is good: "7" then "x" keeps 7
    /// and adds one problem. In "--timeout --dev" the second flag is not swallowed as the first
    /// one's value, so dev is still set and the timeout is reported as lacking one.
    /// </summary>
    [Theory]
    [InlineData("--timeout=7", 7, false, 0)]
    [InlineData("--timeout 7", 7, false, 0)]
    [InlineData("--TIMEOUT 7", 7, false, 0)]
    [InlineData("--timeout 5 --timeout 7", 7, false, 0)]
    [InlineData("--timeout 7 --timeout x", 7, false, 1)]
    [InlineData("--dev", 20, true, 0)]
    [InlineData("--dev=yes --dev=off", 20, false, 0)]
    [InlineData("--dev=maybe", 20, false, 1)]
    [InlineData("--timeout", 20, false, 1)]
    [InlineData("--timeout --dev", 20, true, 1)]
    [InlineData("--timeout=", 20, false, 1)]
    public void FlagsTakeTheirValueAfterASpaceOrAnEqualsSignAndSwitchesStandAlone(string line, int timeout, bool dev, int problems)
    {
        // Splitting on the space leaves "--timeout=" as one argument with an empty value, a
        // different case from "--timeout" with nothing after it.
        var settings = AppSettings.Load(line.Split(' '), _ => null, settingsFile: "/nonexistent/settings.json");

        Assert.Equal((timeout, dev, problems), (settings.WebRequestTimeout, settings.Dev, settings.Problems.Count));
        // A rejected flag is used up as well: neither its name nor its bad value may leak into the
        // arguments passed on.
        Assert.Empty(settings.ExtraArguments);
    }

    [Theory]
    [InlineData("1", AppMode.Localhost)]
    [InlineData("LOCALHOST", AppMode.Localhost)]
    [InlineData(" testNoSubmission ", AppMode.TestNoSubmission)]
    public void ModesAreReadByNameInAnyCaseOrByNumber(string text, AppMode mode)
    {
        // The backend's setting text, "file", is not the name of its enum member, EncryptedFile,
        // so renaming the member must not change what users write.
        var env = new Dictionary<string, string> { ["QUORVEL_APP_MODE"] = text, ["QUORVEL_CREDENTIAL_BACKEND"] = "file" };
        var settings = AppSettings.Load([], k => env.GetValueOrDefault(k), settingsFile: "/nonexistent/settings.json");

        Assert.Equal(mode, settings.AppMode);
        Assert.Equal(CredentialBackend.EncryptedFile, settings.CredentialBackend);
        Assert.Empty(settings.Problems);
    }

    /// <summary>
    /// Damage costs as little as possible: an unknown key leaves the timeout of 9 in force, a bad
    /// value falls back to 20 for that setting, and a file that is no object or is cut short gives
    /// defaults throughout.
    /// </summary>
    [Theory]
    [InlineData("""{ "timeout": 9, "nonsense": 1 }""", 9, "unknown setting \"nonsense\"")]
    [InlineData("""{ "timeout": [9] }""", 20, "no usable value")]
    [InlineData("""{ "timeout": "soon" }""", 20, "is not valid")]
    [InlineData("""[ "timeout" ]""", 20, "does not hold a JSON object")]
    [InlineData("""{ "timeout": """, 20, "could not be read")]
    public void ABadSettingsFileIsReportedAndItsGoodValuesAreKept(string json, int timeout, string problem)
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, json);

        var settings = AppSettings.Load([], _ => null, file);

        Assert.Equal(timeout, settings.WebRequestTimeout);
        // Assert.Single returns the one element, so this checks the count and the wording
        // together.
        Assert.Contains(problem, Assert.Single(settings.Problems), StringComparison.Ordinal);
    }

    /// <summary>
    /// Sources are not merged: with flags, environment and file all set, only the flag's
    /// "events=html" is left. The environment text is split at semicolons, trimmed, and its empty
    /// last piece dropped without a problem. A bad flag item is lost alone, but a non-string
    /// element in the JSON array loses the whole array.
    /// </summary>
    [Theory]
    [InlineData("--fault submit=timeout --fault login@1=delay:10", null, null, "submit=timeout;login@1=delay:10", 0)]
    [InlineData(null, "submit=timeout; login=html ;", null, "submit=timeout;login=html", 0)]
    [InlineData(null, null, """["submit=timeout", "events=html"]""", "submit=timeout;events=html", 0)]
    [InlineData(null, null, "\"submit=timeout\"", "submit=timeout", 0)]
    [InlineData(null, null, """["submit=timeout", {}]""", "", 1)]
    [InlineData("--fault events=html", "login=html", """["submit=timeout"]""", "events=html", 0)]
    [InlineData(null, "login=html", """["submit=timeout"]""", "login=html", 0)]
    [InlineData("--fault nonsense --fault submit=timeout", null, null, "submit=timeout", 1)]
    public void AListComesWholeFromTheStrongestSourceAndLosesOnlyItsBadItems(string? flags, string? env, string? json, string expected, int problems)
    {
        var file = Path.Combine(_dir, "settings.json");
        if (json is not null)
        {
            // With two dollar signs single braces are literal and only the doubled ones insert, so
            // the row's text must already be a valid JSON value, quotes included.
            File.WriteAllText(file, $$"""{ "fault": {{json}} }""");
        }

        // The delegate answers for QUORVEL_FAULT alone; when no JSON is given, the file path leads
        // to nothing.
        var (settings, options) = LoadWithDesktop(flags?.Split(' ') ?? [], k => k == "QUORVEL_FAULT" ? env : null, file);

        Assert.Equal(expected, string.Join(";", options.Faults));
        Assert.Equal(problems, settings.Problems.Count);
    }

    [Fact]
    public void TheWindowAppsOptionsAreReadWithTheSettingsAndCheckedLikeThem()
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, """{ "demo": true, "frames": 30, "timeout": 5 }""");

        // Both tables read one command line: "--data-dir" goes to the app settings, the others to
        // the options. "--showcase" stands next to "--showcase-dialog" to show that names are
        // matched whole, not by their beginning.
        var (settings, options) = LoadWithDesktop(
            ["--showcase", "--showcase-dialog", "panel", "--script=nowhere", "--screenshot", "out.png", "--data-dir", _dir, "--unknown", "x"],
            _ => null,
            file);

        Assert.True(options.Demo);
        Assert.True(options.Showcase);
        Assert.Equal("panel", options.ShowcaseDialog);
        // The refused script leaves the option null, and the flags after it are still read.
        Assert.Null(options.Script);
        Assert.Equal(("out.png", 30), (options.Screenshot, options.Frames));
        Assert.Equal((5, _dir), (settings.WebRequestTimeout, settings.DataDir));
        Assert.Contains("\"script\" = \"nowhere\" is not valid (expected sign-in, event, confirm, main, customer, terms, order, submitting, sending, pick, busy, offline, offline-main, cache, cache-details, cache-delete or send-later)", Assert.Single(settings.Problems), StringComparison.Ordinal);
        Assert.Equal(["--unknown", "x"], settings.ExtraArguments);
    }

    [Fact]
    public void MediaFoldersAreAListAndThePickerOneOfThreeNames()
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, """{ "media-dir": ["/srv/scans", "~/Tablet"], "picker": "system", "watch-dir": "/srv/inbox" }""");

        // The folders come back exactly as written; "~/Tablet" is not expanded at this stage.
        var (fromFile, fileOptions) = LoadWithDesktop([], _ => null, file);
        // Repeating the flag builds a list, in order, and that list replaces the file's folders
        // instead of adding to them.
        var (_, flagOptions) = LoadWithDesktop(["--media-dir", "/a", "--media-dir=/b", "--picker", "in-window", "--kiosk", "--window-size", "960x540"], _ => null, file);
        // Two refused flags make two problems. The picker stays at system, as the file has it, and
        // the window keeps its 540 by 960.
        var (bad, badOptions) = LoadWithDesktop(["--picker", "native", "--window-size", "96x54"], _ => null, file);

        Assert.Equal(["/srv/scans", "~/Tablet"], fileOptions.MediaDirs);
        Assert.Equal((PickerChoice.System, "/srv/inbox", false), (fileOptions.Picker, fromFile.WatchDir, fileOptions.Kiosk));
        Assert.Equal(["/a", "/b"], flagOptions.MediaDirs);
        Assert.Equal((PickerChoice.InWindow, true, 960, 540), (flagOptions.Picker, flagOptions.Kiosk, flagOptions.WindowWidth, flagOptions.WindowHeight));
        Assert.Equal((PickerChoice.System, 540, 960), (badOptions.Picker, badOptions.WindowWidth, badOptions.WindowHeight));
        Assert.Equal(2, bad.Problems.Count);
    }

    [Fact]
    public void DefaultAddressesUseReservedHostsAndLocalModePointsAtTheLocalServer()
    {
        var settings = new AppSettings();
        Assert.EndsWith(".example/", settings.BaseUrlFor(AppMode.Production), StringComparison.Ordinal);
        Assert.Equal("", settings.BaseUrlFor(AppMode.Offline));
        Assert.Equal(settings.BaseUrlFor(AppMode.TestWithSubmission), settings.BaseUrlFor(AppMode.TestNoSubmission));
        // An undefined mode gives null while Offline gives an empty string, so callers can tell
        // "no such mode" from "no server".
        Assert.Null(settings.BaseUrlFor((AppMode)7));

        // The default addresses are worked out from the mode when they are read, so changing it on
        // a finished object is enough.
        settings.AppMode = AppMode.Localhost;
        Assert.Equal("http://127.0.0.1:3000/", settings.BaseUrlFor(AppMode.Localhost));
        Assert.Equal("http://127.0.0.1:3000/quorvel-image/", settings.DefaultImageUrl);
        Assert.Equal("http://127.0.0.1:3000/quorvel-watermark/", settings.DefaultWatermarkUrl);
    }

    /// <summary>
    /// Null and empty both mean "not set". The last row shows that moving the server does not move
    /// the buckets, which have overrides of their own.
    /// </summary>
    [Theory]
    [InlineData(null, null, "https://storage.quorvel.example/quorvel-image/")]
    [InlineData("", null, "https://storage.quorvel.example/quorvel-image/")]
    [InlineData("http://127.0.0.1:9/img", null, "http://127.0.0.1:9/img/")]
    [InlineData(null, "http://127.0.0.1:9", "https://storage.quorvel.example/quorvel-image/")]
    public void TheBucketInUseIsTheOverrideWithASlashOrTheModesDefault(string? imageUrl, string? serverUrl, string expected)
    {
        var settings = new AppSettings { ImageUrl = imageUrl, WatermarkUrl = imageUrl, ServerUrl = serverUrl };

        Assert.Equal(expected, settings.ImageBucketUrl);
        // Both overrides get the same address, which lacks "quorvel-image", so the replacement
        // changes only the default rows.
        Assert.Equal(expected.Replace("quorvel-image", "quorvel-watermark", StringComparison.Ordinal), settings.WatermarkBucketUrl);
        Assert.Equal(serverUrl is null ? "https://api.quorvel.example/" : serverUrl + "/", settings.BaseUrlFor(settings.AppMode));
    }

    /// <summary>
    /// Just the host of the web site's address is used: the https scheme, port 8443, path and query
    /// all fall away, and an IPv6 host keeps its brackets. An address without a scheme yields no
    /// host and so an empty portal address.
    /// </summary>
    [Theory]
    [InlineData("", "http://www.quorvel.example/artist")]
    [InlineData("--website-url https://artists.quorvel.example", "http://artists.quorvel.example/artist")]
    [InlineData("--website-url https://www.quorvel.example:8443/home?x=1", "http://www.quorvel.example/artist")]
    [InlineData("--website-url https://[::1]", "http://[::1]/artist")]
    [InlineData("--website-url www.quorvel.example", "")]
    [InlineData("--portal-url http://portal.quorvel.example/artist --website-url https://a.quorvel.example", "http://portal.quorvel.example/artist")]
    public void ThePortalIsPlainHttpOnTheWebSitesHostUnlessItIsSet(string line, string expected)
    {
        // Dropping empty entries turns the blank row into no arguments at all, not one empty
        // argument.
        var settings = AppSettings.Load(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), _ => null, settingsFile: "/nonexistent/settings.json");

        Assert.Equal(expected, settings.WebPortalArtistUrl);
        // The table describes the compiled default, so it must not follow the web site address
        // given to this load.
        Assert.Equal("`http://www.quorvel.example/artist`", AppSettings.Table.Single(s => s.Name == "portal-url").Default);
    }

    [Fact]
    public void EveryNameIsUniqueAcrossBothTablesAndShowsItsCompiledDefault()
    {
        var all = AppSettings.Table.Concat(DesktopOptions.Table).ToList();

        // Flags match in any case, so two names differing only in case would clash; upper-casing
        // them finds that.
        Assert.Equal(all.Count, all.Select(s => s.Name.ToUpperInvariant()).Distinct().Count());
        Assert.Equal(["switch"], all.Where(s => s.IsSwitch).Select(s => s.Type).Distinct());
        Assert.Equal("20", all.Single(s => s.Name == "timeout").Default);
        Assert.Equal("`production`", all.Single(s => s.Name == "app-mode").Default);
        Assert.Equal("1.0", all.Single(s => s.Name == "version").Default);
        Assert.Equal("none", all.Single(s => s.Name == "fault").Default);
        // The variable's name is the prefix plus the setting's name in capitals, with dashes
        // turned into underscores.
        Assert.Equal("QUORVEL_HELP_TEXT_MAIN", all.Single(s => s.Name == "help-text-main").EnvironmentVariable);
    }

    /// <summary>
    /// The settings tables of docs/settings.md are the generated ones. When they are not, the message
    /// holds the expected text; with QUORVEL_UPDATE_DOCS=1 the test writes it into the page instead.
    /// </summary>
    [Fact]
    public void SettingsDocsTablesAreTheGeneratedOnes()
    {
        var path = Path.Combine(RepositoryRoot(), "docs", "settings.md");
        var page = File.ReadAllText(path);
        // Starts from the page itself, so text outside the tables is carried over and any
        // difference is a table's.
        var expected = page;
        foreach (var (name, table) in DocumentedTables())
        {
            expected = SettingsReadme.Replace(expected, name, SettingsReadme.Markdown(table));
        }

        // This branch writes into the repository and returns without asserting, so the run that
        // updates the page passes.
        if (expected != page && Environment.GetEnvironmentVariable("QUORVEL_UPDATE_DOCS") == "1")
        {
            File.WriteAllText(path, expected);
            return;
        }

        foreach (var (name, table) in DocumentedTables())
        {
            var generated = SettingsReadme.Markdown(table);
            Assert.True(
                SettingsReadme.Extract(page, name) == generated,
                $"The {name} table of docs/settings.md is not the generated one. Run the test with QUORVEL_UPDATE_DOCS=1, or put this between its markers:\n{generated}");
        }
    }

    /// <summary>
    /// The names are also what Replace and Extract look up in the page, so changing one means
    /// changing its markers too.
    /// </summary>
    private static IEnumerable<(string Name, IReadOnlyList<SettingDescription> Table)> DocumentedTables() =>
        [("app settings", AppSettings.Table), ("desktop options", DesktopOptions.Table)];

    private static (AppSettings Settings, DesktopOptions Options) LoadWithDesktop(string[] args, Func<string, string?> getEnv, string settingsFile)
    {
        var options = new DesktopOptions();
        // The options object is filled during this call. Without the binding the window app's
        // flags would end up in ExtraArguments and its file keys would have no table to match.
        var settings = AppSettings.Load(args, getEnv, settingsFile, [DesktopOptions.Table.Bind(options)]);
        return (settings, options);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder; above the file system's root Parent is null, which
        // ends the loop and leads to the exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
