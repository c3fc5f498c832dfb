using System.Collections;
using System.Globalization;
using System.Text;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

public static partial class Utilities
{
    /// <summary>The greatest height of the thumbnail an order read from the device keeps of its sketch.</summary>
    public const int ThumbnailHeight = 256;

    /// <summary>The preference that lists the cache name of every order ever cached, oldest first.</summary>
    public const string CachedOrdersTimestampsKey = "CACHED_ORDERS_TIMESTAMPS";

    /// <summary>
    /// The ninth field of an order file whose text fields are escaped ("%" as "%25", "|" as "%7C").
    /// Orders without "|" in any field are written without it, exactly as always; files written without
    /// it always have an empty ninth piece, so the marker can never be mistaken for old data.
    /// </summary>
    internal const string EscapedOrderMarker = "escaped";

    private const char FieldSeparator = '|';

    /// <summary>
    /// The largest order file read: 448 MiB. A sketch of the 64-megapixel limit as Base64 PNG is at most
    /// about 428 MB, so every real order fits; a file beyond it (or a device that reads on for ever) is
    /// skipped without being read into memory.
    /// </summary>
    internal const long MaxOrderFileBytes = ImageCodecs.MaxFileBytes;

    /// <summary>
    /// What the temporary file of an atomic write adds to the order file's name (".", then "." + 32 hex
    /// digits + ".tmp"): the temporary name must fit the 255 bytes of a file name too.
    /// </summary>
    private const int AtomicWriteNameOverhead = 38;

    /// <summary>The cached-orders directory: the data directory + "/CachedSketches".</summary>
    public static string CachedOrdersDirectory => CachedOrdersDirectoryOf(Cache.GetOrCreate().Services.Paths);

    /// <summary>The cached-orders directory of the data folder of <paramref name="paths"/>.</summary>
    public static string CachedOrdersDirectoryOf(AppPaths paths) => paths.DataDir + "/CachedSketches";

    /// <summary>The file of the order cached under <paramref name="cacheName"/>.</summary>
    public static string CachedOrderPath(string cacheName) => CachedOrdersDirectory + "/" + cacheName + ".txt";

    /// <summary>
    /// Writes one order to the device (through a temporary file and a rename, so a crash never leaves a
    /// torn file) and appends its name to "CACHED_ORDERS_TIMESTAMPS". Never throws for a storage problem:
    /// it logs the error and keeps the order in memory, where every read of the cache lists it and tries
    /// the write again. Returns the cache name, which is <paramref name="timestamp"/> unless that cannot
    /// be a file name (then a fresh local-time name, logged).
    /// </summary>
    public static string CacheOrder(string timestamp, string? event_id, int is_hi_res, string? artistID, string? email, RgbaImage? image, string? video, string? submissionId)
    {
        DebugLog.Write("Utilities: Caching Order! the filename is " + artistID + "-" + timestamp);
        var cacheName = UsableCacheName(timestamp);
        var path = CachedOrderPath(cacheName);
        var cache = Cache.GetOrCreate();

        try
        {
            // The picture is encoded into the file as it is written; only an order the disk refuses is
            // made into text, to be kept in memory.
            OwnerOnly.CreateFolder(CachedOrdersDirectory);
            var written = default(OrderFileWriter.Written);
            AtomicFile.Write(path, stream => written = OrderFileWriter.Write(stream, cacheName, event_id, is_hi_res, artistID, email, image, video, submissionId), OwnerOnly.NewFileMode);
            cache.unsavedOrders.Remove(path);
            if (!RgbaImage.IsNullOrDestroyed(image))
            {
                OrderThumbnails.Write(path, written, image!);
            }
        }
        catch (Exception ex)
        {
            DebugLog.Error("Utilities: the order " + cacheName + " could not be written to " + path + ": " + ex.Message);
            try
            {
                cache.unsavedOrders[path] = OrderFileText(cacheName, event_id, is_hi_res, artistID, email, ToBase64String(image), video, submissionId);
            }
            catch (Exception encoding)
            {
                DebugLog.Error("Utilities: the order " + cacheName + " cannot be kept in memory either: " + encoding.Message);
            }
        }

        AppendCachedOrderName(cacheName);

        Assets.ReleaseUnused();
        return cacheName;
    }

    /// <summary>
    /// Replaces <see cref="Cache.cachedOrders"/> with the orders on the device now, in directory-listing
    /// order, and creates the <see cref="Cache"/> instance when there is none. A file that is not a
    /// readable order is logged, skipped and left on disk untouched. Each order keeps only a thumbnail
    /// of its sketch in memory; a file unchanged since the last read is not decoded again.
    /// </summary>
    public static void GetCachedOrders() => EndCachedOrdersRead(BeginCachedOrdersRead().Run());

    /// <summary>
    /// <see cref="GetCachedOrders"/> as a frame task: the files are read and the thumbnails decoded on the
    /// thread pool while the main loop goes on; the list is replaced on the loop, then
    /// <paramref name="onRead"/> runs. A read that fails as a whole is logged and leaves the list as it was.
    /// </summary>
    internal static IEnumerator ReadCachedOrdersOffLoop(Action onRead)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var read = BeginCachedOrdersRead();
        var work = BackgroundWork.Run(read.Run);
        yield return work;
        if (work.Result is { } result)
        {
            EndCachedOrdersRead(result);
            DebugLog.Write(string.Create(CultureInfo.InvariantCulture, $"Utilities: {Cache.GetOrCreate().cachedOrders.Count} cached orders read in {watch.Elapsed.TotalMilliseconds:F0} ms"));
        }
        else
        {
            DebugLog.Error("Utilities: the cached orders could not be read: " + work.Error);
        }

        onRead();
    }

    /// <summary>
    /// The part of a read that must run on the main loop before the files are read: the folder, the
    /// orders that could not be written before, the writes a crash interrupted, and what the read needs
    /// to know (the unsaved orders, the files read last time).
    /// </summary>
    private static CachedOrdersRead BeginCachedOrdersRead()
    {
        var cache = Cache.GetOrCreate();
        var directory = CachedOrdersDirectory;
        try
        {
            OwnerOnly.CreateFolder(directory);
            RecoverOutbox();
            RetryUnsavedOrders(cache);
            CompleteInterruptedWrites(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the cached orders folder could not be prepared: " + ex.Message);
        }

        return new CachedOrdersRead(directory, new Dictionary<string, CachedOrdersRead.ReadFile>(cache.readFiles, StringComparer.Ordinal), cache.unsavedOrders.ToList());
    }

    /// <summary>
    /// The part of a read that runs on the main loop after the files were read: the log lines in file
    /// order, and the new list. An order whose file was deleted or moved while the read ran (a delivery,
    /// a delete) is left out, so that a delivered order never comes back into the list.
    /// </summary>
    private static void EndCachedOrdersRead(CachedOrdersRead.Result result)
    {
        var cache = Cache.GetOrCreate();
        foreach (var line in result.Errors)
        {
            DebugLog.Error(line);
        }

        foreach (var problem in result.Problems)
        {
            DebugLog.Write(problem);
        }

        cache.cachedOrders = result.Orders
            .Where(o => o.Unsaved ? cache.unsavedOrders.ContainsKey(o.Path) : File.Exists(o.Path))
            .Select(o => o.Order)
            .ToList();
        cache.readFiles = result.Files;
        Assets.ReleaseUnused();
    }

    /// <summary>Whether the order is still in the cache: its file is on the device, or it waits in memory to be written.</summary>
    internal static bool IsCachedOrderStored(CachedOrder order)
    {
        var path = CachedOrderPath(order.image_file_name);
        return File.Exists(path) || Cache.Instance?.unsavedOrders.ContainsKey(path) == true;
    }

    /// <summary>
    /// A loader of the full picture of an order read from the device, safe to run off the main loop. It
    /// reads the order's current file (its name may have changed since it was listed), or its text when
    /// the file could not be written yet.
    /// </summary>
    internal static Func<RgbaImage?> StoredImageLoader(CachedOrder order)
    {
        var path = CachedOrderPath(order.image_file_name);
        var unsaved = Cache.Instance?.unsavedOrders.GetValueOrDefault(path);
        var expected = CachedOrderReader.Copy(order);
        return () => CachedOrderReader.ReadFullImage(path, unsaved, expected);
    }

    /// <summary>
    /// Deletes the order file at <paramref name="path"/> (data directory + "/CachedSketches/" + cache
    /// name + ".txt"). True when the order existed and is gone; false (logged) when there was none or it
    /// could not be deleted. Does not touch <see cref="Cache.cachedOrders"/>.
    /// </summary>
    public static bool DeleteCachedOrder(string path)
    {
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(CachedOrdersDirectory), StringComparison.Ordinal))
        {
            DebugLog.Error("Utilities: refusing to delete " + path + ": it is not a file of the cached orders folder");
            return false;
        }

        var wasUnsaved = Cache.Instance?.unsavedOrders.Remove(path) == true;
        if (!File.Exists(path))
        {
            if (wasUnsaved)
            {
                Assets.ReleaseUnused();
                return true;
            }

            DebugLog.Write("Path " + path + "does not exist");
            return false;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the cached order " + path + " could not be deleted: " + ex.Message);
            return false;
        }

        OrderThumbnails.Delete(path);
        Assets.ReleaseUnused();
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
    internal static bool RenameCachedOrder(CachedOrder order, string newName)
    {
        var name = UsableCacheName(newName);
        var oldPath = CachedOrderPath(order.image_file_name);
        var newPath = CachedOrderPath(name);
        if (oldPath == newPath)
        {
            return true;
        }

        var cache = Cache.GetOrCreate();
        if (cache.unsavedOrders.Remove(oldPath, out var unsaved))
        {
            // Not on disk yet: keep it in memory under the new name, to be written at the next refresh.
            cache.unsavedOrders[newPath] = WithCacheName(unsaved, name);
            order.image_file_name = name;
            AppendCachedOrderName(name);
            return true;
        }

        var entry = OutboxEntryPath(name);
        try
        {
            WriteOutboxFile(name, WithCacheName(File.ReadAllText(oldPath, Encoding.UTF8), name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: the cached order " + order.image_file_name + " could not be renamed to " + name + ": " + ex.Message);
            return false;
        }

        try
        {
            File.Delete(oldPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Two files of one order would send it twice: keep the old one only.
            DebugLog.Error("Utilities: the cached order " + order.image_file_name + " could not be renamed (" + ex.Message + "); it keeps its name");
            TryDelete(entry);
            return false;
        }

        DebugLog.Write("Utilities: the cached order " + order.image_file_name + " is now " + name);
        OrderThumbnails.Move(oldPath, newPath);
        order.image_file_name = name;
        if (MoveIntoCache(entry, name) is { } cached)
        {
            order.image_file_name = cached;
            AppendCachedOrderName(cached);
        }

        return true;
    }

    private static string WithCacheName(string fileText, string name)
    {
        var separator = fileText.IndexOf(FieldSeparator, StringComparison.Ordinal);
        return separator < 0 ? fileText : name + fileText[separator..];
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("Utilities: " + path + " could not be deleted: " + ex.Message);
        }
    }

    /// <summary>A new array with the elements of <paramref name="original"/> in order, then <paramref name="itemToAdd"/>.</summary>
    public static T[] AddItemToArray<T>(T[] original, T itemToAdd)
    {
        ArgumentNullException.ThrowIfNull(original);
        var result = new T[original.Length + 1];
        original.CopyTo(result, 0);
        result[^1] = itemToAdd;
        return result;
    }

    /// <summary>The eight fields, each followed by "|"; escaped (with the marker) only when a field holds "|".</summary>
    internal static string OrderFileText(string cacheName, string? eventId, int isHiRes, string? artistId, string? email, string? imageBase64, string? video, string? submissionId)
    {
        string?[] text = [cacheName, eventId, artistId, email, video, submissionId];
        var escape = text.Any(t => t is not null && t.Contains(FieldSeparator, StringComparison.Ordinal));
        string Field(string? value) => value is null ? "" : escape ? Escape(value) : value;

        var builder = new StringBuilder((imageBase64?.Length ?? 0) + 256);
        builder.Append(Field(cacheName)).Append(FieldSeparator)
            .Append(Field(eventId)).Append(FieldSeparator)
            .Append(isHiRes.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
            .Append(Field(artistId)).Append(FieldSeparator)
            .Append(Field(email)).Append(FieldSeparator)
            .Append(imageBase64).Append(FieldSeparator)
            .Append(Field(video)).Append(FieldSeparator)
            .Append(Field(submissionId)).Append(FieldSeparator);
        if (escape)
        {
            builder.Append(EscapedOrderMarker).Append(FieldSeparator);
        }

        return builder.ToString();
    }

    /// <summary>Reads one order's text; the order (with its thumbnail), or a log line saying why it was skipped.</summary>
    internal static (CachedOrder? Order, string? Problem) ParseOrder(string text, string path) =>
        new CachedOrderReader().Parse(Encoding.UTF8.GetBytes(text), path);

    /// <summary>Writes again the orders that could not be written before; those that still fail stay in memory.</summary>
    private static void RetryUnsavedOrders(Cache cache)
    {
        foreach (var (path, text) in cache.unsavedOrders.ToArray())
        {
            try
            {
                AtomicFile.WriteAllText(path, text, OwnerOnly.NewFileMode);
                cache.unsavedOrders.Remove(path);
                DebugLog.Write("Utilities: the order file " + path + " has now been written");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Utilities: the order file " + path + " still cannot be written: " + ex.Message);
            }
        }
    }

    /// <summary>
    /// A crash between writing an order's temporary file and renaming it leaves the complete order in the
    /// temporary file only: rename it into place when no order file of that name exists. Torn or stale
    /// temporary files are left alone.
    /// </summary>
    private static void CompleteInterruptedWrites(string directory)
    {
        foreach (var temp in Directory.GetFiles(directory, ".*.tmp"))
        {
            if (TemporaryFileTarget(Path.GetFileName(temp)) is not { } targetName)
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

                var text = RegularFile.ReadAllText(temp, MaxOrderFileBytes);
                if (ParseOrder(text, temp).Order is not null)
                {
                    File.Move(temp, target);
                    OwnerOnly.RestrictFile(target);
                    DebugLog.Write("Utilities: completed the interrupted write of " + target);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error("Utilities: the temporary file " + temp + " could not be checked: " + ex.Message);
            }
        }
    }

    /// <summary>
    /// The order file name that a temporary file of an atomic write (".name.id.tmp") was meant to become;
    /// null when the name is not one of those.
    /// </summary>
    internal static string? TemporaryFileTarget(string name)
    {
        if (name.Length < 7 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return null;
        }

        var idStart = name.LastIndexOf('.', name.Length - 5);
        return idStart > 1 ? name[1..idStart] : null;
    }

    /// <summary>The cache name if it can be a file name of the cached-orders folder, else a fresh local-time name.</summary>
    private static string UsableCacheName(string? name)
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

        var fresh = GenerateFileName();
        DebugLog.Error("Utilities: \"" + name + "\" cannot be a cache name; the order is cached as " + fresh);
        return fresh;
    }

    private static string Escape(string value) => value.Replace("%", "%25", StringComparison.Ordinal).Replace("|", "%7C", StringComparison.Ordinal);

    /// <summary>Undoes the escaping of a text field written with the marker.</summary>
    internal static string Unescape(string value) => value.Replace("%7C", "|", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal);
}
