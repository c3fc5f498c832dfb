using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel.Desktop;

/// <summary>How the <see cref="DesktopGallery"/> picks: which picker, the media folders, the desktop's chooser.</summary>
public sealed class DesktopGalleryOptions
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
    /// "media-dir", each once.
    /// </summary>
    public static IReadOnlyList<MediaFolder> MediaFolders(IEnumerable<string> mediaDirs, Func<string, string?>? getEnv = null, ILogger? log = null)
    {
        var folders = new List<MediaFolder>();
        void Add(string label, string path, bool mustExist)
        {
            string full;
            try
            {
                full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path.StartsWith('~') ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..] : path));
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

        Add("Pictures", UserFolders.Pictures(getEnv), mustExist: true);
        Add("Videos", UserFolders.Videos(getEnv), mustExist: true);
        foreach (var dir in mediaDirs)
        {
            Add(Path.GetFileName(Path.TrimEndingDirectorySeparator(dir.Trim())), dir.Trim(), mustExist: false);
        }

        return folders;
    }
}
