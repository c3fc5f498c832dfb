using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
using Quorvel.Ui.Files;

namespace Quorvel;

/// <summary>
/// Tidies the data folder when the app starts: finishes the writes a crash interrupted and removes the
/// temporary files they left, and makes the folders of orders and tags the owner's only.
/// </summary>
public static class DataFolderCleanup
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
    public static void CleanUpDataFolder(AppPaths paths, DateTime nowUtc, ILogger log)
    {
        static bool IsFileOfFolder(string target) => target.EndsWith(".txt", StringComparison.Ordinal);
        try
        {
            var orders = OrderCacheStore.CachedOrdersDirectoryOf(paths);
            if (Directory.Exists(orders))
            {
                OwnerOnly.CreateFolder(log, orders);
                OrderCacheStore.CompleteInterruptedWrites(orders, log);
                Report(AtomicFile.RemoveLeftovers(orders, LeftoverAge, nowUtc, IsFileOfFolder, (temp, target) => KeepsAnOrder(temp, target, log), log), log);
                RestrictFiles(orders, log);
            }

            var thumbnails = OrderThumbnails.FolderFor(orders);
            if (Directory.Exists(thumbnails))
            {
                OwnerOnly.CreateFolder(log, thumbnails);
                Report(AtomicFile.RemoveLeftovers(thumbnails, LeftoverAge, nowUtc, t => t.EndsWith(".thumb", StringComparison.Ordinal), log: log), log);
                RestrictFiles(thumbnails, log);
            }

            var tags = EventTagStore.TagsDirectoryOf(paths);
            if (Directory.Exists(tags))
            {
                OwnerOnly.CreateFolder(log, tags);
                Report(AtomicFile.RemoveLeftovers(tags, LeftoverAge, nowUtc, IsFileOfFolder, log: log), log);
                RestrictFiles(tags, log);
            }

            var preferences = Path.GetFileName(paths.PreferencesFile);
            Report(AtomicFile.RemoveLeftovers(paths.DataDir, LeftoverAge, nowUtc, t => t == preferences, log: log), log);
            Report(AtomicFile.RemoveLeftovers(paths.SecretsDir, LeftoverAge, nowUtc, t => t.StartsWith("credentials.", StringComparison.Ordinal), log: log), log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("Utilities: the data folder could not be tidied: " + ex.Message);
        }
    }

    /// <summary>
    /// Whether a left-over temporary file of the orders folder must stay: it does when it holds a whole
    /// order that is not already the file of its name (removing it could lose that order).
    /// </summary>
    private static bool KeepsAnOrder(string temp, string target, ILogger log)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(temp, OrderFileFormat.MaxOrderFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write("Utilities: the temporary file " + temp + " cannot be read (" + ex.Message + "); it is removed");
            return false;
        }

        if (OrderFileFormat.ParseOrder(text, temp).Order is null)
        {
            return false;
        }

        try
        {
            if (File.Exists(target) && RegularFile.ReadAllText(target, OrderFileFormat.MaxOrderFileBytes) == text)
            {
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable target: the temporary file may be the only good copy.
        }

        log.Error("Utilities: the temporary file " + temp + " holds a complete order that differs from " + target + "; it is kept");
        return true;
    }

    private static void Report(List<string> removed, ILogger log)
    {
        foreach (var path in removed)
        {
            log.Write("Utilities: removed the left-over temporary file " + path);
        }
    }

    private static void RestrictFiles(string directory, ILogger log)
    {
        foreach (var file in Directory.EnumerateFiles(directory))
        {
            try
            {
                OwnerOnly.RestrictFile(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error("Utilities: " + file + " could not be made owner-only: " + ex.Message);
            }
        }
    }
}
