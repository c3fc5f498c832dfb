using Microsoft.Extensions.Logging;
using System.Collections;
using System.Globalization;
using System.Text;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The order cache store: writes orders to the device as cached-order files ("CachedSketches/" + cache
/// name + ".txt"), reads them back into the <see cref="Cache"/>, renames and deletes them. Every write
/// goes through a temporary file and a rename. The composition root makes one for the whole run.
/// It is longer than a type should be because every change of an order file (write, read, rename,
/// delete, retry) keeps the same crash rules, which read best side by side; the outbox and the file
/// format are types of their own.
/// </summary>
public sealed class OrderCacheStore
{
    /// <summary>The preference that lists the cache name of every order ever cached, oldest first.</summary>
    public const string CachedOrdersTimestampsKey = "CACHED_ORDERS_TIMESTAMPS";

    /// <summary>
    /// What the temporary file of an atomic write adds to the order file's name (".", then "." + 32 hex
    /// digits + ".tmp"): the temporary name must fit the 255 bytes of a file name too.
    /// </summary>
    private const int AtomicWriteNameOverhead = 38;

    private readonly AppPaths _paths;
    private readonly IPreferences _preferences;
    private readonly ILogger _log;
    private readonly Assets _assets;

    public OrderCacheStore(AppPaths paths, IPreferences preferences, Cache cache, OrderFileNames names, ILogger log, Assets assets, StorageHealth storage)
    {
        _paths = paths;
        _preferences = preferences;
        _log = log;
        _assets = assets;
        Storage = storage;
        Cache = cache;
        Names = names;
        Outbox = new Outbox(this, paths);
    }

    /// <summary>The orders in memory that this store reads into and writes from.</summary>
    public Cache Cache { get; }

    /// <summary>Where fresh cache names come from.</summary>
    public OrderFileNames Names { get; }

    /// <summary>The outbox that new orders go to before their upload.</summary>
    public Outbox Outbox { get; }

    /// <summary>Whether the data folder takes the order writes, as the last of them found.</summary>
    public StorageHealth Storage { get; }

    /// <summary>The store's log (the outbox and the orders write to it too).</summary>
    internal ILogger Log => _log;

    /// <summary>Where the store asks for unreferenced pictures to be released.</summary>
    internal Assets Assets => _assets;

    /// <summary>The cached-orders directory: the data directory + "/CachedSketches".</summary>
    public string CachedOrdersDirectory => CachedOrdersDirectoryOf(_paths);

    /// <summary>The cached-orders directory of the data folder of <paramref name="paths"/>.</summary>
    public static string CachedOrdersDirectoryOf(AppPaths paths) => paths.DataDir + "/CachedSketches";

    /// <summary>The file of the order cached under <paramref name="cacheName"/>.</summary>
    public string CachedOrderPath(string cacheName) => CachedOrdersDirectory + "/" + cacheName + ".txt";

    /// <summary>
    /// Writes one order to the device (through a temporary file and a rename, so a crash never leaves a
    /// torn file) and appends its name to "CACHED_ORDERS_TIMESTAMPS". Never throws for a storage problem:
    /// it logs the error and keeps the order in memory, where every read of the cache lists it and tries
    /// the write again. Returns the cache name, which is <paramref name="timestamp"/> unless that cannot
    /// be a file name (then a fresh local-time name, logged).
    /// </summary>
    public string CacheOrder(string timestamp, string? eventId, int isHiRes, string? artistID, string? email, RgbaImage? image, string? video, string? submissionId)
    {
        _log.Write("Utilities: Caching Order! the filename is " + artistID + "-" + timestamp);
        var cacheName = UsableCacheName(timestamp);
        var path = CachedOrderPath(cacheName);
        var cache = Cache;

        try
        {
            // The picture is encoded into the file as it is written; only an order the disk refuses is
            // made into text, to be kept in memory.
            OwnerOnly.CreateFolder(_log, CachedOrdersDirectory);
            var written = default(OrderFileWriter.Written);
            AtomicFile.Write(path, stream => written = OrderFileWriter.Write(stream, cacheName, eventId, isHiRes, artistID, email, image, video, submissionId), OwnerOnly.NewFileMode);
            cache.UnsavedOrders.Remove(path);
            Storage.Written();
            if (!RgbaImage.IsNullOrDestroyed(image))
            {
                OrderThumbnails.Write(path, written, image!);
            }
        }
        catch (Exception ex)
        {
            _log.Error("Utilities: the order " + cacheName + " could not be written to " + path + ": " + ex.Message);
            Storage.Refused("the order " + cacheName + " could not be written");
            try
            {
                cache.UnsavedOrders[path] = OrderFileFormat.OrderFileText(cacheName, eventId, isHiRes, artistID, email, Utilities.ToBase64String(image), video, submissionId);
            }
            catch (Exception encoding)
            {
                _log.Error("Utilities: the order " + cacheName + " cannot be kept in memory either: " + encoding.Message);
            }
        }

        AppendCachedOrderName(cacheName);

        _assets.ReleaseUnused();
        return cacheName;
    }

    /// <summary>
    /// Replaces <see cref="Cache.CachedOrders"/> with the orders on the device now, in directory-listing
    /// order, and creates the <see cref="Cache"/> instance when there is none. A file that is not a
    /// readable order is logged, skipped and left on disk untouched. Each order keeps only a thumbnail
    /// of its sketch in memory; a file unchanged since the last read is not decoded again.
    /// </summary>
    public void GetCachedOrders() => EndCachedOrdersRead(BeginCachedOrdersRead().Run());

    /// <summary>
    /// <see cref="GetCachedOrders"/> as a frame task: the files are read and the thumbnails decoded on the
    /// thread pool while the main loop goes on; the list is replaced on the loop, then
    /// <paramref name="onRead"/> runs. A read that fails as a whole is logged and leaves the list as it was.
    /// </summary>
    internal IEnumerator ReadCachedOrdersOffLoop(Action onRead)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var read = BeginCachedOrdersRead();
        var work = BackgroundWork.Run(read.Run);
        yield return work;
        if (work.Result is { } result)
        {
            EndCachedOrdersRead(result);
            _log.Write(string.Create(CultureInfo.InvariantCulture, $"Utilities: {Cache.CachedOrders.Count} cached orders read in {watch.Elapsed.TotalMilliseconds:F0} ms"));
        }
        else
        {
            _log.Error("Utilities: the cached orders could not be read: " + work.Error);
        }

        onRead();
    }

    /// <summary>
    /// The part of a read that must run on the main loop before the files are read: the folder, the
    /// orders that could not be written before, the writes a crash interrupted, and what the read needs
    /// to know (the unsaved orders, the files read last time).
    /// </summary>
    private CachedOrdersRead BeginCachedOrdersRead()
    {
        var cache = Cache;
        var directory = CachedOrdersDirectory;
        try
        {
            OwnerOnly.CreateFolder(_log, directory);
            NotUtf8OrderNames.Adopt(this, directory);
            Outbox.RecoverOutbox();
            UnsavedOrderWriter.WriteNow(this);
            CompleteInterruptedWrites(directory, _log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Utilities: the cached orders folder could not be prepared: " + ex.Message);
        }

        return new CachedOrdersRead(directory, new Dictionary<string, CachedOrdersRead.ReadFile>(cache.ReadFiles, StringComparer.Ordinal), cache.UnsavedOrders.ToList());
    }

    /// <summary>
    /// The part of a read that runs on the main loop after the files were read: the log lines in file
    /// order, and the new list. An order whose file was deleted or moved while the read ran (a delivery,
    /// a delete) is left out, so that a delivered order never comes back into the list.
    /// </summary>
    private void EndCachedOrdersRead(CachedOrdersRead.Result result)
    {
        var cache = Cache;
        foreach (var line in result.Errors)
        {
            _log.Error(line);
        }

        foreach (var problem in result.Problems)
        {
            _log.Write(problem);
        }

        cache.CachedOrders = result.Orders
            .Where(o => o.Unsaved ? cache.UnsavedOrders.ContainsKey(o.Path) : File.Exists(o.Path))
            .Select(o => o.Order)
            .ToList();
        foreach (var order in cache.CachedOrders)
        {
            order.Store = this;
        }

        cache.ReadFiles = result.Files;
        _assets.ReleaseUnused();
    }

    /// <summary>Whether the order is still in the cache: its file is on the device, or it waits in memory to be written.</summary>
    internal bool IsCachedOrderStored(CachedOrder order)
    {
        var path = CachedOrderPath(order.CacheName);
        return File.Exists(path) || Cache.UnsavedOrders.ContainsKey(path);
    }

    /// <summary>
    /// A loader of the full picture of an order read from the device, safe to run off the main loop. It
    /// reads the order's current file (its name may have changed since it was listed), or its text when
    /// the file could not be written yet.
    /// </summary>
    internal Func<RgbaImage?> StoredImageLoader(CachedOrder order)
    {
        var path = CachedOrderPath(order.CacheName);
        var unsaved = Cache.UnsavedOrders.GetValueOrDefault(path);
        var expected = CachedOrderReader.Copy(order);
        return () => CachedOrderReader.ReadFullImage(path, unsaved, expected);
    }

    /// <summary>
    /// Deletes the order file at <paramref name="path"/> (data directory + "/CachedSketches/" + cache
    /// name + ".txt"). True when the order existed and is gone; false (logged) when there was none or it
    /// could not be deleted. Does not touch <see cref="Cache.CachedOrders"/>.
    /// </summary>
    public bool DeleteCachedOrder(string path)
    {
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(CachedOrdersDirectory), StringComparison.Ordinal))
        {
            _log.Error("Utilities: refusing to delete " + path + ": it is not a file of the cached orders folder");
            return false;
        }

        var wasUnsaved = Cache.UnsavedOrders.Remove(path);
        if (!File.Exists(path))
        {
            if (wasUnsaved)
            {
                _assets.ReleaseUnused();
                return true;
            }

            _log.Write("Path " + path + "does not exist");
            return false;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Utilities: the cached order " + path + " could not be deleted: " + ex.Message);
            return false;
        }

        OrderThumbnails.Delete(path);
        _assets.ReleaseUnused();
        return true;
    }

    /// <summary>
    /// Gives a cached order a new cache name: the name of the attempt about to send it, under which the
    /// server files it. The order is written to the outbox under the new name (its first field too),
    /// then the old file is removed, then the entry moves into the cached-orders folder, and the new
    /// name is appended to "CACHED_ORDERS_TIMESTAMPS". Killed at any point, the next read of the cache
    /// finds the order once: under the old name before the outbox entry is whole, under the new name
    /// after (the outbox recovery removes the older copy). False (logged) when the order could not be
    /// moved; it then stays, whole, under its old name.
    /// </summary>
    internal bool RenameCachedOrder(CachedOrder order, string newName)
    {
        var name = UsableCacheName(newName);
        var oldPath = CachedOrderPath(order.CacheName);
        var newPath = CachedOrderPath(name);
        if (oldPath == newPath)
        {
            return true;
        }

        var cache = Cache;
        if (cache.UnsavedOrders.Remove(oldPath, out var unsaved))
        {
            // Not on disk yet: keep it in memory under the new name, to be written at the next refresh.
            cache.UnsavedOrders[newPath] = OrderFileFormat.WithCacheName(unsaved, name);
            order.CacheName = name;
            AppendCachedOrderName(name);
            return true;
        }

        var entry = Outbox.OutboxEntryPath(name);
        try
        {
            Outbox.WriteOutboxFile(name, OrderFileFormat.WithCacheName(RegularFile.ReadAllText(oldPath, OrderFileFormat.MaxOrderFileBytes), name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Utilities: the cached order " + order.CacheName + " could not be renamed to " + name + ": " + ex.Message);
            return false;
        }

        try
        {
            File.Delete(oldPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Two files of one order would send it twice: keep the old one only.
            _log.Error("Utilities: the cached order " + order.CacheName + " could not be renamed (" + ex.Message + "); it keeps its name");
            TryDelete(entry);
            return false;
        }

        _log.Write("Utilities: the cached order " + order.CacheName + " is now " + name);
        OrderThumbnails.Move(oldPath, newPath);
        order.CacheName = name;
        if (Outbox.MoveIntoCache(entry, name) is { } cached)
        {
            order.CacheName = cached;
            AppendCachedOrderName(cached);
        }

        return true;
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Utilities: " + path + " could not be deleted: " + ex.Message);
        }
    }

    /// <summary>
    /// A crash between writing an order's temporary file and renaming it leaves the complete order in the
    /// temporary file only: rename it into place when no order file of that name exists. Torn or stale
    /// temporary files are left alone.
    /// </summary>
    internal static void CompleteInterruptedWrites(string directory, ILogger _log)
    {
        foreach (var temp in Directory.GetFiles(directory, ".*.tmp"))
        {
            if (OrderFileFormat.TemporaryFileTarget(Path.GetFileName(temp)) is not { } targetName)
            {
                continue;
            }

            var target = Path.Combine(directory, targetName);
            try
            {
                if (File.Exists(target))
                {
                    continue;
                }

                var text = RegularFile.ReadAllText(temp, OrderFileFormat.MaxOrderFileBytes);
                if (OrderFileFormat.ParseOrder(text, temp).Order is not null)
                {
                    File.Move(temp, target);
                    OwnerOnly.RestrictFile(target);
                    _log.Write("Utilities: completed the interrupted write of " + target);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error("Utilities: the temporary file " + temp + " could not be checked: " + ex.Message);
            }
        }
    }

    /// <summary>The cache name if it can be a file name of the cached-orders folder, else a fresh local-time name.</summary>
    internal string UsableCacheName(string? name)
    {
        var usable = !string.IsNullOrEmpty(name)
            && name != "." && name != ".."
            && name.IndexOfAny(['/', '\\', '|', '\0']) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && Encoding.UTF8.GetByteCount(name) + ".txt".Length + AtomicWriteNameOverhead <= 255;
        if (usable)
        {
            return name!;
        }

        var fresh = Names.GenerateFileName();
        _log.Error("Utilities: \"" + name + "\" cannot be a cache name; the order is cached as " + fresh);
        return fresh;
    }

    /// <summary>Appends a cache name to "CACHED_ORDERS_TIMESTAMPS"; a failure is logged and changes nothing else.</summary>
    internal void AppendCachedOrderName(string cacheName)
    {
        try
        {
            var names = StringArrayPreference.Read(_preferences, CachedOrdersTimestampsKey, _log);
            StringArrayPreference.Write(_preferences, CachedOrdersTimestampsKey, _log, OrderFileFormat.AddItemToArray(names.ToArray(), cacheName));
        }
        catch (Exception ex)
        {
            _log.Error("Utilities: the cache name " + cacheName + " could not be added to " + CachedOrdersTimestampsKey + ": " + ex.Message);
        }
    }
}
