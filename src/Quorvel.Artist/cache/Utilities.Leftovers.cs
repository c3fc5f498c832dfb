using Quorvel.Ui.Files;

namespace Quorvel;

public static partial class Utilities
{
    /// <summary>
    /// How old a temporary file must be before it counts as left over by a crash: a write under way (of
    /// this run or of a second app on the same folder) renames its file within seconds.
    /// </summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Tidies the data folder at start. A complete order left in a temporary file is renamed into place
    /// as every read of the cache does; then the temporary files of interrupted writes (orders, tags,
    /// preferences, credentials) older than <see cref="LeftoverAge"/> are removed, except one that holds
    /// a complete order differing from the file of its name (kept, logged). The orders and tags folders
    /// and their files are made owner-only. Never throws: a problem is logged.
    /// </summary>
    public static void CleanUpDataFolder(AppPaths paths, DateTime nowUtc)
    {
        static bool IsFileOfFolder(string target) => target.EndsWith(".txt", StringComparison.Ordinal);
        try
        {
            var orders = CachedOrdersDirectoryOf(paths);
            if (Directory.Exists(orders))
            {
                OwnerOnly.CreateFolder(orders);
                CompleteInterruptedWrites(orders);
                Report(AtomicFile.RemoveLeftovers(orders, LeftoverAge, nowUtc, IsFileOfFolder, KeepsAnOrder));
                RestrictFiles(orders);
            }

            var thumbnails = OrderThumbnails.FolderFor(orders);
            if (Directory.Exists(thumbnails))
            {
                Report(AtomicFile.RemoveLeftovers(thumbnails, LeftoverAge, nowUtc, t => t.EndsWith(".thumb", StringComparison.Ordinal)));
            }

            var tags = TagsDirectoryOf(paths);
            if (Directory.Exists(tags))
            {
                OwnerOnly.CreateFolder(tags);
                Report(AtomicFile.RemoveLeftovers(tags, LeftoverAge, nowUtc, IsFileOfFolder));
                RestrictFiles(tags);
            }

            var preferences = Path.GetFileName(paths.PreferencesFile);
            Report(AtomicFile.RemoveLeftovers(paths.DataDir, LeftoverAge, nowUtc, t => t == preferences));
            Report(AtomicFile.RemoveLeftovers(paths.SecretsDir, LeftoverAge, nowUtc, t => t.StartsWith("credentials.", StringComparison.Ordinal)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the data folder could not be tidied: " + ex.Message);
        }
    }

    /// <summary>
    /// Whether a left-over temporary file of the orders folder must stay: it does when it holds a whole
    /// order that is not already the file of its name (removing it could lose that order).
    /// </summary>
    private static bool KeepsAnOrder(string temp, string target)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(temp, MaxOrderFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Write("Utilities: the temporary file " + temp + " cannot be read (" + ex.Message + "); it is removed");
            return false;
        }

        if (ParseOrder(text, temp).Order is null)
        {
            return false;
        }

        try
        {
            if (File.Exists(target) && RegularFile.ReadAllText(target, MaxOrderFileBytes) == text)
            {
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable target: the temporary file may be the only good copy.
        }

        DebugLog.Error("Utilities: the temporary file " + temp + " holds a complete order that differs from " + target + "; it is kept");
        return true;
    }

    private static void Report(List<string> removed)
    {
        foreach (var path in removed)
        {
            DebugLog.Write("Utilities: removed the left-over temporary file " + path);
        }
    }

    private static void RestrictFiles(string directory)
    {
        foreach (var file in Directory.EnumerateFiles(directory))
        {
            try
            {
                OwnerOnly.RestrictFile(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Utilities: " + file + " could not be made owner-only: " + ex.Message);
            }
        }
    }
}
