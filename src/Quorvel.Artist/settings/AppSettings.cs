using System.Globalization;
using System.Text.Json;

namespace Quorvel;

/// <summary>
/// The app's settings. Each comes from, in rising order of strength: the compiled default, the
/// settings.json file, an environment variable (QUORVEL_ and the name in upper case with underscores),
/// and a command-line flag (--name value or --name=value). The names are listed in <see cref="Names"/>.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Host of the production storage; reserved .example names, nothing points at a real host.</summary>
    public const string ProductionStorageRoot = "https://storage.quorvel.example/";

    /// <summary>The local company server's default address.</summary>
    public const string LocalServerRoot = "http://127.0.0.1:3000/";

    // ---- Server client ----

    /// <summary>Server mode ("app-mode": offline, localhost, testNoSubmission, testWithSubmission, production or 0-4).</summary>
    public Utilities.appModes AppMode { get; set; } = Utilities.appModes.production;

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

    /// <summary>Time-out of login, event list, selected event and submission requests, whole seconds ("timeout").</summary>
    public int WebRequestTimeout { get; set; } = 20;

    /// <summary>Time-out of both phases of a cached-order submission, whole seconds ("cache-timeout").</summary>
    public int CacheSubmissionTimeout { get; set; } = 120;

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
        "Pick the finished sketch and the video of its drawing, let the customer enter an email address, then press Submit. Orders that cannot be sent wait in the cache until the connection returns.";

    /// <summary>The web portal's artist page, plain HTTP ("portal-url").</summary>
    public string WebPortalArtistUrl { get; set; } = "http://portal.quorvel.example/artist";

    /// <summary>The public web site's home page, HTTPS ("website-url").</summary>
    public string PublicWebsiteUrl { get; set; } = "https://www.quorvel.example";

    /// <summary>The artists' help page on the production web host, plain HTTP ("help-url").</summary>
    public string HelpPageUrl { get; set; } = "http://api.quorvel.example/artist";

    // ---- Host ----

    /// <summary>Starts the local company server in-process and points the app at it ("demo").</summary>
    public bool Demo { get; set; }

    /// <summary>Opens the UI showcase screen instead of the app ("showcase").</summary>
    public bool Showcase { get; set; }

    /// <summary>Writes a PNG of the window to this path after <see cref="Frames"/> frames and exits ("screenshot").</summary>
    public string? Screenshot { get; set; }

    /// <summary>Frames to run before the screenshot ("frames").</summary>
    public int Frames { get; set; } = 120;

    // ---- Picking ----

    /// <summary>Which picker opens for the sketch and the video ("picker": in-window, system or auto).</summary>
    public PickerChoice Picker { get; set; } = PickerChoice.Auto;

    /// <summary>Folders the in-window browser lists besides Pictures and Videos ("media-dir", repeatable; a list in settings.json).</summary>
    public IReadOnlyList<string> MediaDirs { get; set; } = [];

    /// <summary>A folder whose new pictures and videos are offered on the main screen ("watch-dir"); null watches none.</summary>
    public string? WatchDir { get; set; }

    /// <summary>A touch kiosk ("kiosk"): pickers always open inside the window.</summary>
    public bool Kiosk { get; set; }

    /// <summary>All setting names, as used by flags and settings.json.</summary>
    public static IReadOnlyList<string> Names => Setters.Keys.Concat(ListSetters.Keys).ToList();

    /// <summary>Whether <paramref name="name"/> is a switch that needs no value on the command line.</summary>
    public static bool IsSwitch(string name) => Switches.Contains(name);

    private static readonly HashSet<string> Switches = ["dev", "log-console", "demo", "showcase", "kiosk"];

    /// <summary>Settings that take several values: a flag given again adds one, settings.json gives an array.</summary>
    private static readonly Dictionary<string, Action<AppSettings, IReadOnlyList<string>>> ListSetters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["media-dir"] = (s, v) => s.MediaDirs = v.Where(d => d.Trim().Length > 0).ToList(),
    };

    private static readonly Dictionary<string, Action<AppSettings, string>> Setters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["app-mode"] = (s, v) => s.AppMode = ParseMode(v),
        ["production-url"] = (s, v) => s.ProductionUrl = v,
        ["test-url"] = (s, v) => s.TestUrl = v,
        ["local-url"] = (s, v) => s.LocalUrl = v,
        ["server-url"] = (s, v) => s.ServerUrl = v,
        ["image-url"] = (s, v) => s.ImageUrl = v,
        ["watermark-url"] = (s, v) => s.WatermarkUrl = v,
        ["timeout"] = (s, v) => s.WebRequestTimeout = ParseSeconds(v),
        ["cache-timeout"] = (s, v) => s.CacheSubmissionTimeout = ParseSeconds(v),
        ["data-dir"] = (s, v) => s.DataDir = v,
        ["dev"] = (s, v) => s.Dev = ParseBool(v),
        ["log-console"] = (s, v) => s.LogConsole = ParseBool(v),
        ["credential-backend"] = (s, v) => s.CredentialBackend = ParseBackend(v),
        ["version"] = (s, v) => s.VersionNumber = float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture),
        ["help-text-pre-login"] = (s, v) => s.HelpTextPreLogin = v,
        ["help-text-post-login"] = (s, v) => s.HelpTextPostLogin = v,
        ["help-text-main"] = (s, v) => s.HelpTextMain = v,
        ["portal-url"] = (s, v) => s.WebPortalArtistUrl = v,
        ["website-url"] = (s, v) => s.PublicWebsiteUrl = v,
        ["help-url"] = (s, v) => s.HelpPageUrl = v,
        ["demo"] = (s, v) => s.Demo = ParseBool(v),
        ["showcase"] = (s, v) => s.Showcase = ParseBool(v),
        ["screenshot"] = (s, v) => s.Screenshot = v,
        ["frames"] = (s, v) => s.Frames = int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture),
        ["picker"] = (s, v) => s.Picker = ParsePicker(v),
        ["watch-dir"] = (s, v) => s.WatchDir = v.Trim().Length == 0 ? null : v,
        ["kiosk"] = (s, v) => s.Kiosk = ParseBool(v),
    };

    /// <summary>Arguments that were not settings (left for the host, for example the server's own flags).</summary>
    public List<string> ExtraArguments { get; } = [];

    /// <summary>Problems met while reading the settings; each names the setting and why it was ignored.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The base URL that <paramref name="mode"/> selects, with the "server-url" override applied.</summary>
    public string? BaseUrlFor(Utilities.appModes mode)
    {
        string? url = mode switch
        {
            Utilities.appModes.offline => "",
            Utilities.appModes.localhost => LocalUrl,
            Utilities.appModes.testNoSubmission or Utilities.appModes.testWithSubmission => TestUrl,
            Utilities.appModes.production => ProductionUrl,
            _ => null,
        };
        if (mode != Utilities.appModes.offline && url is not null && !string.IsNullOrEmpty(ServerUrl))
        {
            url = ServerUrl;
        }

        return url is null ? null : WithSlash(url);
    }

    /// <summary>The image bucket's default base URL for the current mode (what "image-url" overrides).</summary>
    public string DefaultImageUrl => StorageRoot() + "quorvel-image/";

    /// <summary>The watermark bucket's default base URL for the current mode.</summary>
    public string DefaultWatermarkUrl => StorageRoot() + "quorvel-watermark/";

    /// <summary>Reads defaults, then settings.json, then the environment, then <paramref name="args"/>.</summary>
    public static AppSettings Load(string[] args, Func<string, string?>? getEnv = null, string? settingsFile = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var settings = new AppSettings();
        var lists = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        var flags = ParseFlags(args, settings.ExtraArguments, settings.Problems, lists);

        // The data folder decides where settings.json lives, so it is looked up first.
        var dataDir = flags.GetValueOrDefault("data-dir") ?? getEnv("QUORVEL_DATA_DIR");
        settingsFile ??= dataDir is not null
            ? Path.Combine(Path.GetFullPath(dataDir), "settings.json")
            : AppPaths.Default(getEnv).SettingsFile;
        if (File.Exists(settingsFile))
        {
            settings.ApplyFile(settingsFile);
        }

        foreach (var name in Setters.Keys)
        {
            var value = getEnv("QUORVEL_" + name.Replace('-', '_').ToUpperInvariant());
            if (value is not null)
            {
                settings.Apply(name, value, "environment");
            }
        }

        // A list in the environment separates its entries as PATH does.
        foreach (var (name, setter) in ListSetters)
        {
            if (getEnv("QUORVEL_" + name.Replace('-', '_').ToUpperInvariant()) is { } value)
            {
                setter(settings, value.Split(Path.PathSeparator));
            }
        }

        foreach (var (name, value) in flags)
        {
            settings.Apply(name, value, "command line");
        }

        foreach (var (name, values) in lists)
        {
            ListSetters[name](settings, values);
        }

        return settings;
    }

    private static Dictionary<string, string> ParseFlags(string[] args, List<string> extra, List<string> problems, Dictionary<string, List<string>> lists)
    {
        var flags = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                extra.Add(arg);
                continue;
            }

            var body = arg[2..];
            string name;
            string? value = null;
            var eq = body.IndexOf('=', StringComparison.Ordinal);
            if (eq >= 0)
            {
                name = body[..eq];
                value = body[(eq + 1)..];
            }
            else
            {
                name = body;
            }

            if (ListSetters.ContainsKey(name))
            {
                if (value is null && i + 1 < args.Length)
                {
                    value = args[++i];
                }

                if (value is null)
                {
                    problems.Add($"--{name} needs a value.");
                }
                else
                {
                    (lists.TryGetValue(name, out var list) ? list : lists[name] = []).Add(value);
                }

                continue;
            }

            if (!Setters.ContainsKey(name))
            {
                // Not ours (for example a flag of the embedded server); keep it with its value for the host.
                extra.Add(arg);
                if (value is null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    extra.Add(args[++i]);
                }

                continue;
            }

            if (value is null)
            {
                if (Switches.Contains(name))
                {
                    value = "true";
                }
                else if (i + 1 < args.Length)
                {
                    value = args[++i];
                }
                else
                {
                    problems.Add($"--{name} needs a value.");
                    continue;
                }
            }

            flags[name] = value;
        }

        return flags;
    }

    private void ApplyFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"{path} does not hold a JSON object; it was ignored.");
                return;
            }

            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (ListSetters.TryGetValue(member.Name, out var listSetter))
                {
                    ApplyList(path, member, listSetter);
                    continue;
                }

                var value = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value is null)
                {
                    Problems.Add($"{path}: \"{member.Name}\" has no usable value; it was ignored.");
                    continue;
                }

                Apply(member.Name, value, path);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Problems.Add($"{path} could not be read ({ex.Message}); it was ignored.");
        }
    }

    private void ApplyList(string path, JsonProperty member, Action<AppSettings, IReadOnlyList<string>> setter)
    {
        var items = member.Value.ValueKind switch
        {
            JsonValueKind.Array => member.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : null).ToList(),
            JsonValueKind.String => [member.Value.GetString()],
            _ => null,
        };
        if (items is null || items.Contains(null))
        {
            Problems.Add($"{path}: \"{member.Name}\" must be a list of texts; it was ignored.");
            return;
        }

        setter(this, items!);
    }

    private void Apply(string name, string value, string source)
    {
        if (!Setters.TryGetValue(name, out var setter))
        {
            Problems.Add($"{source}: unknown setting \"{name}\" was ignored.");
            return;
        }

        try
        {
            setter(this, value);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            Problems.Add($"{source}: \"{name}\" = \"{value}\" is not valid ({ex.Message}); the earlier value stays.");
        }
    }

    private string StorageRoot() => AppMode == Utilities.appModes.localhost
        ? WithSlash(string.IsNullOrEmpty(ServerUrl) ? LocalUrl : ServerUrl)
        : ProductionStorageRoot;

    private static string WithSlash(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    private static Utilities.appModes ParseMode(string value)
    {
        return Enum.TryParse<Utilities.appModes>(value.Trim(), ignoreCase: true, out var mode) && Enum.IsDefined(mode)
            ? mode
            : throw new FormatException("expected offline, localhost, testNoSubmission, testWithSubmission or production");
    }

    private static int ParseSeconds(string value)
    {
        var seconds = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return seconds < 0 ? throw new ArgumentException("a time-out cannot be negative") : seconds;
    }

    private static PickerChoice ParsePicker(string value) => value.Trim().ToLowerInvariant() switch
    {
        "auto" => PickerChoice.Auto,
        "in-window" => PickerChoice.InWindow,
        "system" => PickerChoice.System,
        _ => throw new FormatException("expected in-window, system or auto"),
    };

    private static bool ParseBool(string value) => value.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new FormatException("expected true or false"),
    };

    private static CredentialBackend ParseBackend(string value) => value.Trim().ToLowerInvariant() switch
    {
        "auto" => CredentialBackend.Auto,
        "secret-service" => CredentialBackend.SecretService,
        "encrypted-file" or "file" => CredentialBackend.EncryptedFile,
        "dpapi" => CredentialBackend.Dpapi,
        _ => throw new FormatException("expected auto, secret-service, encrypted-file or dpapi"),
    };
}
