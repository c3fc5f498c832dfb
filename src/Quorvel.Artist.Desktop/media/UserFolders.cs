using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel.Desktop;

/// <summary>
/// The user's Pictures and Videos folders: on Linux XDG_PICTURES_DIR and XDG_VIDEOS_DIR from
/// user-dirs.dirs in the config folder when they are set there, else from the environment, otherwise
/// ~/Pictures and ~/Videos; on Windows and macOS the system's own folders.
/// </summary>
public static class UserFolders
{
    public static string Pictures(Func<string, string?>? getEnv = null, ILogger? log = null) =>
        Find("XDG_PICTURES_DIR", Environment.SpecialFolder.MyPictures, "Pictures", getEnv, log);

    public static string Videos(Func<string, string?>? getEnv = null, ILogger? log = null) =>
        Find("XDG_VIDEOS_DIR", Environment.SpecialFolder.MyVideos, OperatingSystem.IsMacOS() ? "Movies" : "Videos", getEnv, log);

    /// <summary>Reads <paramref name="key"/>="..." from a user-dirs file; null when the file or the line is missing.</summary>
    internal static string? FromUserDirs(string file, string key, string home, ILogger? log = null)
    {
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line[(key.Length + 1)..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                {
                    value = home + value["$HOME".Length..];
                }

                // A value equal to the home folder means "no such folder"; keep the usual one then.
                return Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/') ? value : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Write("Gallery: " + file + " could not be read: " + ex.Message);
        }

        return null;
    }

    private static string Find(string key, Environment.SpecialFolder special, string usual, Func<string, string?>? getEnv, ILogger? log)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var system = Environment.GetFolderPath(special);
            return system.Length > 0 ? system : Path.Combine(home, usual);
        }

        var config = getEnv("XDG_CONFIG_HOME");
        var configDir = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        // As the desktop's own lookup does: the user-dirs file first, then a variable of that name set
        // in the environment (an absolute path), then the usual folder.
        var fromEnv = getEnv(key);
        return FromUserDirs(Path.Combine(configDir, "user-dirs.dirs"), key, home, log)
            ?? (!string.IsNullOrEmpty(fromEnv) && Path.IsPathRooted(fromEnv) ? fromEnv : null)
            ?? Path.Combine(home, usual);
    }
}
