namespace Quorvel;

/// <summary>
/// Where the app keeps its files. By default the platform's usual per-user folders; with a data
/// directory override everything (data, preferences, secrets, logs, settings) lives under that folder.
/// </summary>
public sealed class AppPaths
{
    private const string AppFolder = "quorvel-artist";

    private AppPaths(string dataDir, string configDir, string stateDir)
    {
        DataDir = dataDir;
        ConfigDir = configDir;
        StateDir = stateDir;
    }

    /// <summary>Persistent data: cached orders, event tags, preferences, secrets.</summary>
    public string DataDir { get; }

    /// <summary>Where the optional settings.json is read from.</summary>
    public string ConfigDir { get; }

    /// <summary>Logs and other state that may be lost.</summary>
    public string StateDir { get; }

    public string PreferencesFile => Path.Combine(DataDir, "preferences.json");

    public string SecretsDir => Path.Combine(DataDir, "secrets");

    public string LogDir => Path.Combine(StateDir, "logs");

    public string SettingsFile => Path.Combine(ConfigDir, "settings.json");

    /// <summary>Everything under one folder; used by --data-dir, QUORVEL_DATA_DIR and tests.</summary>
    public static AppPaths Under(string folder)
    {
        var full = Path.GetFullPath(folder);
        return new AppPaths(full, full, full);
    }

    /// <summary>The platform's usual per-user folders.</summary>
    public static AppPaths Default(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var root = Path.Combine(local, "Quorvel Artist");
            return new AppPaths(root, root, Path.Combine(root, "State"));
        }

        if (OperatingSystem.IsMacOS())
        {
            var root = Path.Combine(home, "Library", "Application Support", "Quorvel Artist");
            return new AppPaths(root, root, Path.Combine(home, "Library", "Logs", "Quorvel Artist"));
        }

        string Xdg(string variable, string fallback)
        {
            var value = getEnv(variable);
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
        }

        return new AppPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppFolder),
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Xdg("XDG_STATE_HOME", ".local/state"), AppFolder));
    }
}
