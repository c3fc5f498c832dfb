using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel.Desktop;

/// <summary>How the <see cref="DesktopGallery"/> picks: which picker, the media folders, the desktop's chooser.</summary>
internal sealed class DesktopGalleryOptions
{
    /// <summary>The "picker" setting.</summary>
    public PickerChoice Choice { get; init; } = PickerChoice.Auto;

    /// <summary>The media folders the in-window browser lists, asked again at every pick.</summary>
    public Func<IReadOnlyList<MediaFolder>> Folders { get; init; } = () => [];

    /// <summary>True when only the in-window browser may open (a fullscreen window, a kiosk).</summary>
    public Func<bool> InWindowOnly { get; init; } = () => false;

    /// <summary>The desktop's file chooser; null where there is none.</summary>
    public ISystemFileChooser? Chooser { get; init; }

    /// <summary>The window the chooser belongs to, in the chooser's notation ("x11:1c00007"); empty when unknown.</summary>
    public Func<string> ParentWindow { get; init; } = () => string.Empty;

    /// <summary>How long auto waits for the chooser to take a request.</summary>
    public TimeSpan AutoWait { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long "system" waits for the chooser to take a request.</summary>
    public TimeSpan SystemWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The usual media folders: the user's Pictures and Videos folders (when they exist) and then every
    /// "media-dir", each once. The runtime finds the user's folders: on Linux XDG_PICTURES_DIR and
    /// XDG_VIDEOS_DIR from the environment or the desktop's user-dirs.dirs, else ~/Pictures and ~/Videos;
    /// elsewhere the system's own folders.
    /// </summary>
    public static IReadOnlyList<MediaFolder> MediaFolders(IEnumerable<string> mediaDirs, ILogger? log = null) =>
        MediaFolders(
            Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
            Environment.GetFolderPath(Environment.SpecialFolder.MyVideos),
            mediaDirs,
            log);

    /// <summary>The media folders with <paramref name="pictures"/> and <paramref name="videos"/> as the user's folders (empty: none).</summary>
    internal static IReadOnlyList<MediaFolder> MediaFolders(string pictures, string videos, IEnumerable<string> mediaDirs, ILogger? log = null)
    {
        var folders = new List<MediaFolder>();
        void Add(string label, string path, bool mustExist)
        {
            if (path.Length == 0)
            {
                return;
            }

            string full;
            try
            {
                full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(HomePath.Expand(path, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))));
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                log?.Write("Gallery: the media folder \"" + path + "\" is not a path; it is left out.");
                return;
            }

            if (folders.Exists(f => f.Path == full))
            {
                return;
            }

            if (!Directory.Exists(full))
            {
                if (mustExist)
                {
                    return;
                }

                log?.Write("Gallery: the media folder " + full + " does not exist (yet).");
            }

            folders.Add(new MediaFolder(label.Length > 0 ? label : full, full));
        }

        Add("Pictures", pictures, mustExist: true);
        Add("Videos", videos, mustExist: true);
        foreach (var dir in mediaDirs)
        {
            Add(Path.GetFileName(Path.TrimEndingDirectorySeparator(dir.Trim())), dir.Trim(), mustExist: false);
        }

        return folders;
    }
}
