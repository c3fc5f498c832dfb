using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>
/// The desktop gallery for saving: each album is a subfolder of the user's Pictures folder, and each
/// saved picture a PNG file named from the caller's pattern. Picking is not offered here: both pick
/// operations report a cancelled pick.
/// </summary>
public sealed class PicturesFolderGallery : IGallery
{
    private readonly Func<DateTime> _now;
    private int _counter;

    /// <summary>A gallery whose albums are subfolders of <paramref name="root"/>.</summary>
    public PicturesFolderGallery(string root, Func<DateTime>? now = null)
    {
        Root = Path.GetFullPath(root);
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>The folder that holds the albums.</summary>
    public string Root { get; }

    /// <summary>
    /// The user's Pictures folder: XDG_PICTURES_DIR from user-dirs.dirs in the config folder when it is
    /// set there, otherwise ~/Pictures (on Windows and macOS the system's My Pictures folder).
    /// </summary>
    public static string DefaultRoot(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return pictures.Length > 0 ? pictures : Path.Combine(home, "Pictures");
        }

        var config = getEnv("XDG_CONFIG_HOME");
        var configDir = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
        return PicturesDirFromUserDirs(Path.Combine(configDir, "user-dirs.dirs"), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>Reads XDG_PICTURES_DIR="..." from a user-dirs file; null when the file or the line is missing.</summary>
    internal static string? PicturesDirFromUserDirs(string file, string home)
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
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                {
                    value = home + value["$HOME".Length..];
                }

                // A value equal to the home folder means "no Pictures folder"; keep the usual one then.
                return Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/') ? value : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Gallery: " + file + " could not be read: " + ex.Message);
        }

        return null;
    }

    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize)
    {
        onPicked(null);
        return GalleryPermission.Granted;
    }

    public GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime)
    {
        onPicked(null);
        return GalleryPermission.Granted;
    }

    /// <summary>
    /// Decodes the PNG or JPEG file: at its full size when <paramref name="maxSize"/> is 0 or below (no
    /// limit), otherwise decoded small, to fit within maxSize x maxSize.
    /// </summary>
    public RgbaImage? LoadImageAtPath(string path, int maxSize) =>
        maxSize > 0 ? ImageCodecs.DecodeThumbnailFile(path, maxSize, maxSize) : ImageCodecs.DecodeFile(path);

    /// <summary>
    /// Writes a PNG of <paramref name="image"/> into the album folder, atomically. {0} of the pattern
    /// becomes the local time and a counter ("20260131-142501-123-1"), so two saves never share a file.
    /// Denied (logged) for an album or pattern that is not a plain file name, or when writing fails.
    /// </summary>
    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern)
    {
        if (!IsPlainName(album))
        {
            DebugLog.Error("Gallery: refusing the album name \"" + album + "\"");
            return GalleryPermission.Denied;
        }

        try
        {
            var folder = Path.Combine(Root, album);
            Directory.CreateDirectory(folder);
            var png = ImageCodecs.EncodePng(image);
            while (true)
            {
                var stamp = _now().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _counter).ToString(CultureInfo.InvariantCulture);
                var name = string.Format(CultureInfo.InvariantCulture, fileNamePattern, stamp);
                if (!IsPlainName(name))
                {
                    DebugLog.Error("Gallery: refusing the file name \"" + name + "\"");
                    return GalleryPermission.Denied;
                }

                var path = Path.Combine(folder, name);
                if (File.Exists(path))
                {
                    continue;
                }

                AtomicFile.WriteAllBytes(path, png);
                DebugLog.Write("Gallery: saved " + path);
                return GalleryPermission.Granted;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ObjectDisposedException)
        {
            DebugLog.Error("Gallery: the picture could not be saved into " + album + ": " + ex.Message);
            return GalleryPermission.Denied;
        }
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
