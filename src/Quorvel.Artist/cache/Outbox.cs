using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// The outbox: an order that is about to be sent is written to the device first, in the order file's own
/// format and under the name of the attempt that sends it, so that no crash, kill or flat battery during
/// the upload can lose it. The entry goes when the server has accepted the order; when the upload fails
/// it moves into the cached-orders folder under the same name. An entry that a stopped run left behind
/// becomes an ordinary cached order at the next read of the cache, so the existence check asks the
/// bucket under the attempt's name, where the server may have filed it.
/// </summary>
public sealed class Outbox
{
    private readonly OrderCacheStore _store;
    private readonly AppPaths _paths;

    internal Outbox(OrderCacheStore store, AppPaths paths)
    {
        _store = store;
        _paths = paths;
    }

    /// <summary>
    /// The outbox folder: the data directory + "/Outbox". Entries are "Outbox/" + attempt name + ".txt";
    /// an entry being written is a temporary file ".name.txt." + 32 hex digits + ".tmp" beside it.
    /// </summary>
    public string OutboxDirectory => _paths.DataDir + "/Outbox";

    /// <summary>The outbox entry of the attempt named <paramref name="attemptName"/>.</summary>
    public string OutboxEntryPath(string attemptName) => OutboxDirectory + "/" + attemptName + ".txt";

    /// <summary>
    /// Writes an order to the outbox under <paramref name="attemptName"/>, atomically, its picture
    /// streamed into the file as it is encoded. False (logged) when the disk would not take it: the
    /// upload goes on, and a failure then caches the order as before.
    /// </summary>
    internal bool WriteOutboxEntry(string attemptName, string? eventId, int isHiRes, string? artistId, string? email, RgbaImage? image, string? video, string? submissionId)
    {
        var written = OutboxWriter.Write(OutboxDirectory, OutboxEntryPath(attemptName), attemptName, eventId, isHiRes, artistId, email, image, video, submissionId, _store.Log);
        _store.Assets.ReleaseUnused();
        return written;
    }

    /// <summary>
    /// <see cref="WriteOutboxEntry"/> off the main loop, for a new order's upload, which waits for the
    /// result before its first byte is sent: the sketch is encoded and the file flushed on the thread pool.
    /// </summary>
    internal BackgroundWork<bool> StartOutboxEntry(string attemptName, string? eventId, int isHiRes, string? artistId, string? email, RgbaImage? image, string? video, string? submissionId) =>
        OutboxWriter.Start(OutboxDirectory, OutboxEntryPath(attemptName), attemptName, eventId, isHiRes, artistId, email, image, video, submissionId, _store.Log);

    /// <summary>
    /// Writes an outbox entry atomically. The entry holds a customer's address: the folder is the
    /// owner's only (0700) and so is the file (0600), which keeps that mode when it moves into the cache.
    /// </summary>
    internal void WriteOutboxFile(string attemptName, string text)
    {
        OwnerOnly.CreateFolder(_store.Log, OutboxDirectory);
        AtomicFile.WriteAllText(OutboxEntryPath(attemptName), text, OwnerOnly.NewFileMode);
    }

    /// <summary>Removes the outbox entry of an attempt that the server accepted. True when none is left.</summary>
    internal bool RemoveOutboxEntry(string attemptName)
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
            _store.Log.Error("Utilities: the outbox entry " + path + " could not be removed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Turns the outbox entry of a failed attempt into a cached order under the same name: one rename
    /// within the data folder, so there is never a moment with two copies or none. Its name is appended
    /// to "CACHED_ORDERS_TIMESTAMPS". False when there is no such entry (it could not be written).
    /// </summary>
    internal bool CacheOutboxEntry(string attemptName, string? artistId)
    {
        var entry = OutboxEntryPath(attemptName);
        if (!File.Exists(entry))
        {
            return false;
        }

        _store.Log.Write("Utilities: Caching Order! the filename is " + artistId + "-" + attemptName);
        var cached = MoveIntoCache(entry, attemptName);
        if (cached is not null)
        {
            _store.AppendCachedOrderName(cached);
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
    public void RecoverOutbox()
    {
        var directory = OutboxDirectory;
        if (!Directory.Exists(directory))
        {
            return;
        }

        var cache = _store.Cache;
        string[] entries;
        try
        {
            FinishInterruptedOutboxWrites(directory, cache);
            entries = Directory.GetFiles(directory, "*.txt");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _store.Log.Error("Utilities: the outbox could not be read: " + ex.Message);
            return;
        }

        foreach (var entry in entries)
        {
            var name = Path.GetFileNameWithoutExtension(entry);
            if (Path.GetFileName(entry).StartsWith('.') || cache.IsBeingSent(name))
            {
                continue;
            }

            try
            {
                RecoverOutboxEntry(entry, name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _store.Log.Error("Utilities: the outbox entry " + entry + " could not be recovered: " + ex.Message);
            }
        }
    }

    private void RecoverOutboxEntry(string entry, string name)
    {
        var text = RegularFile.ReadAllText(entry, OrderFileFormat.MaxOrderFileBytes);
        if (OrderFileFormat.OrderIdentity(text) is not { } identity)
        {
            _store.Log.Error("Utilities: the outbox entry " + entry + " is not a whole order; it is left where it is");
            return;
        }

        OwnerOnly.CreateFolder(_store.Log, _store.CachedOrdersDirectory);
        foreach (var file in Directory.GetFiles(_store.CachedOrdersDirectory, "*.txt"))
        {
            var other = Path.GetFileNameWithoutExtension(file);
            if (identity.Tag.Length == 0 || other == name || Path.GetFileName(file).StartsWith('.') || StoredOrderFile.Identity(file, _store.Log) != identity)
            {
                continue;
            }

            // The earlier copy goes first: killed between the two steps, the next start finds only the
            // outbox entry, never two copies.
            File.Delete(file);
            _store.Log.Write("Utilities: the cached order " + other + " is the same order as the outbox entry " + name + "; the older copy is removed");
        }

        if (MoveIntoCache(entry, name) is { } cached)
        {
            _store.AppendCachedOrderName(cached);
            _store.Log.Write("Utilities: the order " + cached + " was being sent when the app stopped; it is a cached order now");
        }
    }

    /// <summary>
    /// Moves an outbox entry into the cached-orders folder; the cache name it got, or null when it could
    /// not be moved (it stays in the outbox). A file of that name already there is the same order when it
    /// has the same identity (the entry is then dropped); a different order is never replaced: the entry
    /// then gets a fresh name.
    /// </summary>
    internal string? MoveIntoCache(string entry, string name)
    {
        var target = _store.CachedOrderPath(name);
        try
        {
            OwnerOnly.CreateFolder(_store.Log, _store.CachedOrdersDirectory);
            if (!File.Exists(target))
            {
                File.Move(entry, target, overwrite: false);
                return name;
            }

            var text = RegularFile.ReadAllText(entry, OrderFileFormat.MaxOrderFileBytes);
            if (StoredOrderFile.Identity(target, _store.Log) is { Tag.Length: > 0 } existing && existing == OrderFileFormat.OrderIdentity(text))
            {
                File.Delete(entry);
                return name;
            }

            var fresh = _store.Names.GenerateFileName();
            AtomicFile.WriteAllText(_store.CachedOrderPath(fresh), OrderFileFormat.WithCacheName(text, fresh), OwnerOnly.NewFileMode);
            File.Delete(entry);
            _store.Log.Error("Utilities: another order is cached as " + name + " already; this one is cached as " + fresh);
            return fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _store.Log.Error("Utilities: the outbox entry " + entry + " could not be moved into the cache: " + ex.Message);
            return null;
        }
    }

    private void FinishInterruptedOutboxWrites(string directory, Cache? cache)
    {
        foreach (var temp in Directory.GetFiles(directory, ".*.tmp"))
        {
            var target = OrderFileFormat.TemporaryFileTarget(Path.GetFileName(temp)) is { } targetName ? Path.Combine(directory, targetName) : null;
            if (target is not null && cache?.IsBeingSent(Path.GetFileNameWithoutExtension(target)) == true)
            {
                // The entry of an order of this run, still being written off the loop.
                continue;
            }

            if (StoredOrderFile.Text(temp, _store.Log) is not { } text)
            {
                // Not a file this writer could have left (a FIFO, say): it is not touched.
                continue;
            }

            try
            {
                if (target is not null && !File.Exists(target) && OrderFileFormat.OrderIdentity(text) is not null)
                {
                    File.Move(temp, target);
                    _store.Log.Write("Utilities: completed the interrupted outbox write of " + target);
                }
                else
                {
                    File.Delete(temp);
                    _store.Log.Write("Utilities: removed the unfinished outbox write " + temp);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _store.Log.Error("Utilities: the outbox write " + temp + " could not be finished: " + ex.Message);
            }
        }
    }
}
