
namespace Quorvel;

/// <summary>
/// The app's settings. Each comes from, in rising order of strength: the compiled default, the
/// settings.json file, an environment variable (QUORVEL_ and the name in upper case with underscores),
/// and a command-line flag (--name value or --name=value). Each is a row of <see cref="Table"/>.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Host of the production storage; reserved .example names, nothing points at a real host.</summary>
    public const string ProductionStorageRoot = "https://storage.quorvel.example/";

    /// <summary>The local company server's default address.</summary>
    public const string LocalServerRoot = "http://127.0.0.1:3000/";

    // ---- Server client ----

    /// <summary>Server mode ("app-mode": offline, localhost, testNoSubmission, testWithSubmission, production or 0-4).</summary>
    public AppMode AppMode { get; set; } = AppMode.Production;

    /// <summary>Base URL of the production web server ("production-url").</summary>
    public string ProductionUrl { get; set; } = "https://api.quorvel.example/";

    /// <summary>Base URL of the test web server ("test-url").</summary>
    public string TestUrl { get; set; } = "https://test-api.quorvel.example/";

    /// <summary>Base URL of the development server, port 3000 ("local-url").</summary>
    public string LocalUrl { get; set; } = LocalServerRoot;

    /// <summary>When set, replaces the base URL of whichever mode is in use ("server-url").</summary>
    public string? ServerUrl { get; set; }

    /// <summary>Image bucket base URL override ("image-url"); null keeps the mode's default.</summary>
    public string? ImageUrl { get; set; }

    /// <summary>Watermark bucket base URL override ("watermark-url"); null keeps the mode's default.</summary>
    public string? WatermarkUrl { get; set; }

    /// <summary>
    /// Accepts plain http server addresses that are not loopback, and http in the production and test
    /// modes ("allow-insecure-http"); a warning is logged at every start while it is on.
    /// </summary>
    public bool AllowInsecureHttp { get; set; }

    /// <summary>Time-out of login, event list, selected event and submission requests, whole seconds ("timeout").</summary>
    public int WebRequestTimeout { get; set; } = 20;

    /// <summary>Time-out of both phases of a cached-order submission, whole seconds ("cache-timeout").</summary>
    public int CacheSubmissionTimeout { get; set; } = 120;

    /// <summary>
    /// Sends cached orders by themselves once the server answers again ("auto-resubmit"); the switch in
    /// the cache list overrides it and is remembered (<see cref="AutoResubmitPreference"/>).
    /// </summary>
    public bool AutoResubmit { get; set; }

    // ---- Files, environment ----

    /// <summary>Folder that holds all of the app's files ("data-dir"); null uses the platform's folders.</summary>
    public string? DataDir { get; set; }

    /// <summary>Runs in the development environment ("dev").</summary>
    public bool Dev { get; set; }

    /// <summary>Copies the debug log to standard output ("log-console").</summary>
    public bool LogConsole { get; set; }

    /// <summary>Which credential backend to use ("credential-backend": auto, secret-service, encrypted-file, dpapi).</summary>
    public CredentialBackend CredentialBackend { get; set; } = CredentialBackend.Auto;

    // ---- Screens ----

    /// <summary>The version shown on the login screen ("version").</summary>
    public float VersionNumber { get; set; } = 1.0f;

    /// <summary>Help text before a successful login ("help-text-pre-login").</summary>
    public string HelpTextPreLogin { get; set; } =
        "Sign in with the email address and password of your Quorvel artist account. If you have no account yet or forgot your password, visit our website.";

    /// <summary>Help text after a successful login ("help-text-post-login").</summary>
    public string HelpTextPostLogin { get; set; } =
        "Type the numeric ID of the event you are working at and press Submit. You find the ID of your events in the web portal.";

    /// <summary>Help text of the main screen ("help-text-main").</summary>
    public string HelpTextMain { get; set; } =
        "Pick the finished sketch and the video of its drawing, let the customer enter an email address, then press Submit. Orders that cannot be sent wait in the cache on this device.";

    /// <summary>
    /// The web portal's artist page ("portal-url"). Unless set, it is plain HTTP on the host of the
    /// public web site, with the path "/artist", so it follows "website-url".
    /// </summary>
    public string WebPortalArtistUrl
    {
        get => _webPortalArtistUrl ?? PortalOnHostOf(PublicWebsiteUrl);
        set => _webPortalArtistUrl = value;
    }

    private string? _webPortalArtistUrl;

    /// <summary>The public web site's home page, HTTPS ("website-url").</summary>
    public string PublicWebsiteUrl { get; set; } = "https://www.quorvel.example";

    /// <summary>The artists' help page on the production web host, plain HTTP ("help-url").</summary>
    public string HelpPageUrl { get; set; } = "http://api.quorvel.example/artist";

    /// <summary>A folder whose new pictures and videos are offered on the main screen ("watch-dir"); null watches none.</summary>
    public string? WatchDir { get; set; }

    // Declared before the table, whose rows use them: static members are set up in file order.
    private static SettingKind<AppMode> AppModes { get; } = SettingKinds.Choice(
        Enum.GetValues<AppMode>().Select(m => (char.ToLowerInvariant(m.ToString()[0]) + m.ToString()[1..], m)).ToList(),
        Enum.GetValues<AppMode>().Select(m => (((int)m).ToString(System.Globalization.CultureInfo.InvariantCulture), m)).ToList());

    private static SettingKind<CredentialBackend> CredentialBackends { get; } = SettingKinds.Choice(
        [("auto", CredentialBackend.Auto), ("secret-service", CredentialBackend.SecretService), ("encrypted-file", CredentialBackend.EncryptedFile), ("dpapi", CredentialBackend.Dpapi)],
        [("file", CredentialBackend.EncryptedFile)]);

    /// <summary>
    /// Every setting of the app, in the order of the table in docs/settings.md. A new setting is a property above
    /// and one row here.
    /// </summary>
    public static SettingsTable<AppSettings> Table { get; } = new()
    {
        { "app-mode", AppModes, s => s.AppMode, (s, v) => s.AppMode = v, "server mode (0-4 are accepted as well)" },
        { "production-url", SettingKinds.Text("URL"), s => s.ProductionUrl, (s, v) => s.ProductionUrl = v, "base URL of the production web server" },
        { "test-url", SettingKinds.Text("URL"), s => s.TestUrl, (s, v) => s.TestUrl = v, "base URL of the test web server (both test modes)" },
        { "local-url", SettingKinds.Text("URL"), s => s.LocalUrl, (s, v) => s.LocalUrl = v, "base URL of the development server; in `localhost` mode also the storage host" },
        { "server-url", SettingKinds.OptionalText("URL"), s => s.ServerUrl, (s, v) => s.ServerUrl = v, "replaces the base URL of the mode in use" },
        { "image-url", SettingKinds.OptionalText("URL"), s => s.ImageUrl, (s, v) => s.ImageUrl = v, "base URL of the image bucket (event thumbnails)", "the mode's bucket" },
        { "watermark-url", SettingKinds.OptionalText("URL"), s => s.WatermarkUrl, (s, v) => s.WatermarkUrl = v, "base URL of the watermark bucket", "the mode's bucket" },
        { "allow-insecure-http", SettingKinds.Switch, s => s.AllowInsecureHttp, (s, v) => s.AllowInsecureHttp = v, "accepts plain http server addresses beyond this computer, and in the production and test modes; warned about at every start (see below)" },
        { "timeout", SettingKinds.Seconds, s => s.WebRequestTimeout, (s, v) => s.WebRequestTimeout = v, "time-out of login, event list, event load and submission" },
        { "cache-timeout", SettingKinds.Seconds, s => s.CacheSubmissionTimeout, (s, v) => s.CacheSubmissionTimeout = v, "time-out of each phase of a cached-order resubmission" },
        { "auto-resubmit", SettingKinds.Switch, s => s.AutoResubmit, (s, v) => s.AutoResubmit = v, "sends cached orders by themselves when the server answers again; the cache list's switch overrides it and is remembered" },
        { "data-dir", SettingKinds.OptionalText("folder"), s => s.DataDir, (s, v) => s.DataDir = v, "moves all of the app's files, settings.json included", "the platform's folders" },
        { "dev", SettingKinds.Switch, s => s.Dev, (s, v) => s.Dev = v, "development environment: test sketch and video instead of the gallery, no uploads of cached orders" },
        { "log-console", SettingKinds.Switch, s => s.LogConsole, (s, v) => s.LogConsole = v, "copies the debug log to standard output" },
        { "credential-backend", CredentialBackends, s => s.CredentialBackend, (s, v) => s.CredentialBackend = v, "where the saved sign-in is kept (see Protected credentials); `file` means `encrypted-file`" },
        { "version", SettingKinds.Number, s => s.VersionNumber, (s, v) => s.VersionNumber = v, "the version shown on the login screen" },
        { "help-text-pre-login", SettingKinds.Text(), s => s.HelpTextPreLogin, (s, v) => s.HelpTextPreLogin = v, "help text before signing in", "how to sign in" },
        { "help-text-post-login", SettingKinds.Text(), s => s.HelpTextPostLogin, (s, v) => s.HelpTextPostLogin = v, "help text after signing in", "how to find the event ID" },
        { "help-text-main", SettingKinds.Text(), s => s.HelpTextMain, (s, v) => s.HelpTextMain = v, "help text of the main screen", "how to send an order" },
        { "portal-url", SettingKinds.Text("URL"), s => s.WebPortalArtistUrl, (s, v) => s.WebPortalArtistUrl = v, "the web portal's artist page, opened from the help; unless set, plain http on the host of `--website-url` with the path `/artist`" },
        { "website-url", SettingKinds.Text("URL"), s => s.PublicWebsiteUrl, (s, v) => s.PublicWebsiteUrl = v, "the public web site's home page, opened from the help" },
        { "help-url", SettingKinds.Text("URL"), s => s.HelpPageUrl, (s, v) => s.HelpPageUrl = v, "the artists' help page, opened from the help" },
        { "watch-dir", SettingKinds.OptionalText("folder"), s => s.WatchDir, (s, v) => s.WatchDir = string.IsNullOrWhiteSpace(v) ? null : v, "a folder whose new pictures and videos the main screen offers with the prompt `New sketch: <name> — USE IT?` (see Using the app)" },
    };

    /// <summary>Arguments that were not settings (left for the host, for example the server's own flags).</summary>
    public List<string> ExtraArguments { get; } = [];

    /// <summary>Problems met while reading the settings; each names the setting and why it was ignored.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>
    /// The base URL that <paramref name="mode"/> selects (empty offline, null for an unknown mode), with
    /// the "server-url" override applied, ending in "/".
    /// </summary>
    public string? BaseUrlFor(AppMode mode)
    {
        string? url = mode switch
        {
            AppMode.Offline => "",
            AppMode.Localhost => LocalUrl,
            AppMode.TestNoSubmission or AppMode.TestWithSubmission => TestUrl,
            AppMode.Production => ProductionUrl,
            _ => null,
        };
        if (mode != AppMode.Offline && url is not null && !string.IsNullOrEmpty(ServerUrl))
        {
            url = ServerUrl;
        }

        return url is null ? null : WithSlash(url);
    }

    /// <summary>The image bucket's default base URL for the current mode (what "image-url" overrides).</summary>
    public string DefaultImageUrl => StorageRoot() + "quorvel-image/";

    /// <summary>The watermark bucket's default base URL for the current mode.</summary>
    public string DefaultWatermarkUrl => StorageRoot() + "quorvel-watermark/";

    /// <summary>The image bucket's base URL in use: "image-url" when given, else the mode's default; ending in "/".</summary>
    public string ImageBucketUrl => string.IsNullOrEmpty(ImageUrl) ? DefaultImageUrl : WithSlash(ImageUrl);

    /// <summary>The watermark bucket's base URL in use: "watermark-url" when given, else the mode's default; ending in "/".</summary>
    public string WatermarkBucketUrl => string.IsNullOrEmpty(WatermarkUrl) ? DefaultWatermarkUrl : WithSlash(WatermarkUrl);

    /// <summary>
    /// Reads defaults, then settings.json, then the environment, then <paramref name="args"/>.
    /// <paramref name="hostOptions"/> are the host's own tables, read from the same sources in the same way.
    /// </summary>
    public static AppSettings Load(IReadOnlyList<string> args, Func<string, string?>? getEnv = null, string? settingsFile = null, IReadOnlyList<SettingsBinding>? hostOptions = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var settings = new AppSettings();
        var loader = new SettingsLoader([Table.Bind(settings), .. hostOptions ?? []]);
        var flags = loader.ReadFlags(args);
        var environment = loader.ReadEnvironment(getEnv);

        // The data folder decides where settings.json lives, so it is looked up first.
        var dataDir = flags.LastOrDefault(v => v.Setting.Name == "data-dir")?.Texts[^1] ?? getEnv("QUORVEL_DATA_DIR");
        settingsFile ??= dataDir is not null
            ? Path.Combine(Path.GetFullPath(dataDir), "settings.json")
            : AppPaths.Default(getEnv).SettingsFile;
        loader.Apply(loader.ReadFile(settingsFile));
        loader.Apply(environment);
        loader.Apply(flags);

        settings.ExtraArguments.AddRange(loader.ExtraArguments);
        settings.Problems.AddRange(loader.Problems);
        return settings;
    }

    private string StorageRoot() => AppMode == AppMode.Localhost
        ? WithSlash(string.IsNullOrEmpty(ServerUrl) ? LocalUrl : ServerUrl)
        : ProductionStorageRoot;

    // The portal's artist page on the web site's host: the scheme, port and path of the site do not carry
    // over. A site address that is not absolute gives an empty address, which the help refuses to open.
    private static string PortalOnHostOf(string website) =>
        Uri.TryCreate(website, UriKind.Absolute, out var site) && site.Host.Length > 0
            ? "http://" + site.Host + "/artist"
            : "";

    private static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";
}
