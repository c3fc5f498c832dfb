using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The data folder at start: the app's folders are made owner-only (0700, with the parents made here)
/// and, when they or the app's files in them were left wider (an older version, a copy, a wide umask),
/// narrowed to 0700 and 0600. A folder that cannot be made or changed (a read-only card, a full disk) is
/// logged and the start goes on: nothing here throws.
/// </summary>
public static class DataFolderStart
{
    /// <summary>Makes and narrows the folders and files of <paramref name="paths"/>, logging to <paramref name="log"/>; false when the data folder cannot be made.</summary>
    public static bool Prepare(AppPaths paths, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(log);
        var made = Folder(paths.DataDir, "data folder", log);
        Folder(paths.StateDir, "state folder", log);
        Folder(paths.LogDir, "log folder", log);
        NarrowExisting(Path.Combine(paths.DataDir, "Outbox"), log);
        NarrowFile(paths.PreferencesFile, log);
        foreach (var folder in new[] { paths.DataDir, paths.LogDir, Path.Combine(paths.DataDir, "Outbox") })
        {
            foreach (var file in Files(folder, log))
            {
                var name = Path.GetFileName(file);
                var ours = folder == paths.LogDir
                    ? name.EndsWith(".log", StringComparison.Ordinal)
                    : folder != paths.DataDir || name.StartsWith(Path.GetFileName(paths.PreferencesFile), StringComparison.Ordinal);
                if (ours)
                {
                    NarrowFile(file, log);
                }
            }
        }

        return made;
    }

    private static bool Folder(string path, string what, ILogger log)
    {
        try
        {
            OwnerOnly.CreateFolder(log, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("The " + what + " " + path + " cannot be made (" + ex.Message + "); what cannot be written there is kept in memory while the app runs.");
            return false;
        }
    }

    private static void NarrowExisting(string folder, ILogger log)
    {
        if (Directory.Exists(folder))
        {
            Folder(folder, "folder", log);
        }
    }

    private static void NarrowFile(string path, ILogger log)
    {
        try
        {
            if (OwnerOnly.RestrictFile(path))
            {
                log.Write(path + " could be read by others; it is owner-only (0600) now.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error(path + " could not be made owner-only: " + ex.Message);
        }
    }

    private static string[] Files(string folder, ILogger log)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("The folder " + folder + " could not be listed: " + ex.Message);
            return [];
        }
    }
}
