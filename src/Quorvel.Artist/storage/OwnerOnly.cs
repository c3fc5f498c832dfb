using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
namespace Quorvel;

/// <summary>
/// Folders and files that only their owner may open, whatever the umask: folders 0700, files 0600. Used
/// for everything that holds customers' or the artist's data. Linux and macOS only; on Windows the
/// per-user folders already belong to the user and nothing is changed.
/// </summary>
public static class OwnerOnly
{
    /// <summary>rwx for the owner, nothing for anyone else.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the owner, nothing for anyone else.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The mode that <see cref="AtomicFile"/> gives new files: <see cref="FileMode"/> where the system has modes.</summary>
    public static UnixFileMode? NewFileMode => OperatingSystem.IsWindows() ? null : FileMode;

    /// <summary>
    /// Creates the folder when missing and sets it to 0700, also when it existed with wider rights. Its
    /// missing parents are made here too, each 0700 whatever the umask (the system's own way would make
    /// them 0777 less the umask); parents that existed are left as they are.
    /// </summary>
    public static void CreateFolder(ILogger? log, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        var missing = new Stack<string>();
        for (var folder = Path.GetFullPath(path); folder is not null && !Directory.Exists(folder); folder = Path.GetDirectoryName(folder))
        {
            missing.Push(folder);
        }

        while (missing.TryPop(out var folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
            if (missing.Count > 0)
            {
                File.SetUnixFileMode(folder, FolderMode);
            }
        }

        try
        {
            if (File.GetUnixFileMode(path) != FolderMode)
            {
                File.SetUnixFileMode(path, FolderMode);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder of another owner: still usable, so nothing stops; but it is said.
            log?.Error("The folder " + path + " could not be made owner-only: " + ex.Message);
        }
    }

    /// <summary>
    /// Takes every right of group and others from an existing regular file (never through a symbolic
    /// link, whose target may be anything). True when the file had wider rights and was changed.
    /// </summary>
    public static bool RestrictFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget is not null)
        {
            return false;
        }

        var mode = info.UnixFileMode;
        if ((mode & ~FileMode) == 0)
        {
            return false;
        }

        File.SetUnixFileMode(path, mode & FileMode);
        return true;
    }
}
