using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>
/// The desktop gallery's albums: each album is a subfolder of the user's Pictures folder, and each
/// saved picture a PNG file named from the caller's pattern. Picking is the <see cref="DesktopGallery"/>'s.
/// </summary>
internal sealed class PicturesFolderGallery
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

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
    /// The user's Pictures folder as the runtime finds it (on Linux XDG_PICTURES_DIR or the desktop's
    /// user-dirs.dirs, else ~/Pictures), whether or not it exists yet: the first save makes it.
    /// </summary>
    public static string DefaultRoot() =>
        Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } pictures
            ? pictures
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");

    /// <summary>
    /// Writes a PNG of <paramref name="image"/> into the album folder, atomically. {0} of the pattern
    /// becomes the local time and a counter ("20260131-142501-123-1"), so two saves never share a file.
    /// Denied (logged) for an album or pattern that is not a plain file name, or when writing fails.
    /// </summary>
    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern)
    {
        if (!IsPlainName(album))
        {
            Log.Error("Gallery: refusing the album name \"" + album + "\"");
            return GalleryPermission.Denied;
        }

        try
        {
            // Customers' sketches: the album and each copy are the owner's only, whatever the umask.
            var folder = Path.Combine(Root, album);
            OwnerOnly.CreateFolder(Log, folder);
            var png = ImageCodecs.EncodePng(image);
            while (true)
            {
                var stamp = _now().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _counter).ToString(CultureInfo.InvariantCulture);
                var name = string.Format(CultureInfo.InvariantCulture, fileNamePattern, stamp);
                if (!IsPlainName(name))
                {
                    Log.Error("Gallery: refusing the file name \"" + name + "\"");
                    return GalleryPermission.Denied;
                }

                var path = Path.Combine(folder, name);
                if (File.Exists(path))
                {
                    continue;
                }

                AtomicFile.WriteAllBytes(path, png, OwnerOnly.NewFileMode);
                Log.Write("Gallery: saved " + path);
                return GalleryPermission.Granted;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Error("Gallery: the picture could not be saved into " + album + ": " + ex.Message);
            return GalleryPermission.Denied;
        }
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
