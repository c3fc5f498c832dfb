using System.Text;

namespace Quorvel;

/// <summary>
/// The outbox: an order that is about to be sent is written to the device first, in the order file's own
/// format and under the name of the attempt that sends it, so that no crash, kill or flat battery during
/// the upload can lose it. The entry goes when the server has accepted the order; when the upload fails
/// it moves into the cached-orders folder under the same name. An entry that a stopped run left behind
/// becomes an ordinary cached order at the next read of the cache, so the existence check asks the
/// bucket under the attempt's name, where the server may have filed it.
/// </summary>
public static partial class Utilities
{
    /// <summary>
    /// The outbox folder: the data directory + "/Outbox". Entries are "Outbox/" + attempt name + ".txt";
    /// an entry being written is a temporary file ".name.txt." + 32 hex digits + ".tmp" beside it.
    /// </summary>
    public static string OutboxDirectory => Cache.GetOrCreate().Services.Paths.DataDir + "/Outbox";

    /// <summary>The outbox entry of the attempt named <paramref name="attemptName"/>.</summary>
    public static string OutboxEntryPath(string attemptName) => OutboxDirectory + "/" + attemptName + ".txt";

    /// <summary>
    /// Writes an outbox entry atomically. The entry holds a customer's address: the folder is the
    /// owner's only (0700) and so is the file (0600), which keeps that mode when it moves into the cache.
    /// </summary>
    internal static void WriteOutboxFile(string attemptName, string text)
    {
        OwnerOnly.CreateFolder(OutboxDirectory);
        AtomicFile.WriteAllText(OutboxEntryPath(attemptName), text, OwnerOnly.NewFileMode);
    }

    /// <summary>Removes the outbox entry of an attempt that the server accepted. True when none is left.</summary>
    internal static bool RemoveOutboxEntry(string attemptName)
    {
        var path = OutboxEntryPath(attemptName);
        try
        {
            File.Delete(path);
            OrderThumbnails.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the outbox entry " + path + " could not be removed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Turns the outbox entry of a failed attempt into a cached order under the same name: one rename
    /// within the data folder, so there is never a moment with two copies or none. Its name is appended
    /// to "CACHED_ORDERS_TIMESTAMPS". False when there is no such entry (it could not be written).
    /// </summary>
    internal static bool CacheOutboxEntry(string attemptName, string? artistId)
    {
        var entry = OutboxEntryPath(attemptName);
        if (!File.Exists(entry))
        {
            return false;
        }

        DebugLog.Write("Utilities: Caching Order! the filename is " + artistId + "-" + attemptName);
        var cached = MoveIntoCache(entry, attemptName);
        if (cached is not null)
        {
            AppendCachedOrderName(cached);
        }

        // Not moved: the entry stays in the outbox, and the next read of the cache moves it.
        return true;
    }

    /// <summary>
    /// Makes every outbox entry that no upload of this run owns an ordinary cached order under its own
    /// name. An earlier copy of the same order (same tag, event, artist, email and video) in the
    /// cached-orders folder is removed first: the outbox entry carries the newer attempt, and one order
    /// is never listed twice. A temporary file whose write was interrupted is finished when it is
    /// complete and removed when it is torn (its upload never started).
    /// </summary>
    public static void RecoverOutbox()
    {
        var directory = OutboxDirectory;
        if (!Directory.Exists(directory))
        {
            return;
        }

        var cache = Cache.Instance;
        string[] entries;
        try
        {
            FinishInterruptedOutboxWrites(directory, cache);
            entries = Directory.GetFiles(directory, "*.txt");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the outbox could not be read: " + ex.Message);
            return;
        }

        foreach (var entry in entries)
        {
            var name = Path.GetFileNameWithoutExtension(entry);
            if (Path.GetFileName(entry).StartsWith('.') || cache?.IsBeingSent(name) == true)
            {
                continue;
            }

            try
            {
                RecoverOutboxEntry(entry, name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Utilities: the outbox entry " + entry + " could not be recovered: " + ex.Message);
            }
        }
    }

    private static void RecoverOutboxEntry(string entry, string name)
    {
        var text = File.ReadAllText(entry, Encoding.UTF8);
        if (OrderIdentity(text) is not { } identity)
        {
            DebugLog.Error("Utilities: the outbox entry " + entry + " is not a whole order; it is left where it is");
            return;
        }

        OwnerOnly.CreateFolder(CachedOrdersDirectory);
        foreach (var file in Directory.GetFiles(CachedOrdersDirectory, "*.txt"))
        {
            var other = Path.GetFileNameWithoutExtension(file);
            if (identity.Tag.Length == 0 || other == name || Path.GetFileName(file).StartsWith('.') || OrderIdentity(File.ReadAllText(file, Encoding.UTF8)) != identity)
            {
                continue;
            }

            // The earlier copy goes first: killed between the two steps, the next start finds only the
            // outbox entry, never two copies.
            File.Delete(file);
            DebugLog.Write("Utilities: the cached order " + other + " is the same order as the outbox entry " + name + "; the older copy is removed");
        }

        if (MoveIntoCache(entry, name) is { } cached)
        {
            AppendCachedOrderName(cached);
            DebugLog.Write("Utilities: the order " + cached + " was being sent when the app stopped; it is a cached order now");
        }
    }

    /// <summary>
    /// Moves an outbox entry into the cached-orders folder; the cache name it got, or null when it could
    /// not be moved (it stays in the outbox). A file of that name already there is the same order when it
    /// has the same identity (the entry is then dropped); a different order is never replaced: the entry
    /// then gets a fresh name.
    /// </summary>
    private static string? MoveIntoCache(string entry, string name)
    {
        var target = CachedOrderPath(name);
        try
        {
            OwnerOnly.CreateFolder(CachedOrdersDirectory);
            if (!File.Exists(target))
            {
                File.Move(entry, target, overwrite: false);
                return name;
            }

            var text = File.ReadAllText(entry, Encoding.UTF8);
            if (OrderIdentity(File.ReadAllText(target, Encoding.UTF8)) is { Tag.Length: > 0 } existing && existing == OrderIdentity(text))
            {
                File.Delete(entry);
                return name;
            }

            var fresh = GenerateFileName();
            AtomicFile.WriteAllText(CachedOrderPath(fresh), WithCacheName(text, fresh), OwnerOnly.NewFileMode);
            File.Delete(entry);
            DebugLog.Error("Utilities: another order is cached as " + name + " already; this one is cached as " + fresh);
            return fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the outbox entry " + entry + " could not be moved into the cache: " + ex.Message);
            return null;
        }
    }

    private static void FinishInterruptedOutboxWrites(string directory, Cache? cache)
    {
        foreach (var temp in Directory.GetFiles(directory, ".*.tmp"))
        {
            var target = TemporaryFileTarget(Path.GetFileName(temp)) is { } targetName ? Path.Combine(directory, targetName) : null;
            if (target is not null && cache?.IsBeingSent(Path.GetFileNameWithoutExtension(target)) == true)
            {
                // The entry of an order of this run, still being written off the loop.
                continue;
            }

            var text = File.ReadAllText(temp, Encoding.UTF8);
            if (target is not null && !File.Exists(target) && OrderIdentity(text) is not null)
            {
                File.Move(temp, target);
                DebugLog.Write("Utilities: completed the interrupted outbox write of " + target);
            }
            else
            {
                File.Delete(temp);
                DebugLog.Write("Utilities: removed the unfinished outbox write " + temp);
            }
        }
    }

    /// <summary>Appends a cache name to "CACHED_ORDERS_TIMESTAMPS"; a failure is logged and changes nothing else.</summary>
    internal static void AppendCachedOrderName(string cacheName)
    {
        try
        {
            var preferences = Cache.GetOrCreate().Services.Preferences;
            var names = StringArrayPreference.Read(preferences, CachedOrdersTimestampsKey);
            StringArrayPreference.Write(preferences, CachedOrdersTimestampsKey, AddItemToArray(names.ToArray(), cacheName));
        }
        catch (Exception ex)
        {
            DebugLog.Error("Utilities: the cache name " + cacheName + " could not be added to " + CachedOrdersTimestampsKey + ": " + ex.Message);
        }
    }

    /// <summary>
    /// What makes an order file one particular order, without decoding its picture: event, artist,
    /// email, video and tag. Null when the text is not a whole order (fewer than eight fields, no final
    /// "|"). Orders without a tag cannot be told apart by it, and are never taken for one another.
    /// </summary>
    internal static OrderKey? OrderIdentity(string text)
    {
        if (!text.EndsWith(FieldSeparator))
        {
            return null;
        }

        var pieces = text.Split(FieldSeparator);
        if (pieces.Length < 9)
        {
            return null;
        }

        var escaped = pieces.Length > 9 && pieces[8] == EscapedOrderMarker;
        string Field(int i) => escaped ? Unescape(pieces[i]) : pieces[i];
        return new OrderKey(Field(1), Field(3), Field(4), Field(6), Field(7));
    }
}

/// <summary>The fields that tell one order from another: event, artist, email, video path and tag.</summary>
internal readonly record struct OrderKey(string EventId, string ArtistId, string Email, string Video, string Tag);
