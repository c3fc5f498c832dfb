using Microsoft.Extensions.Logging;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The event tag cache on the device: one file per event ("Tags/" + event ID + ".txt") with its name,
/// ID, tag, thumbnail and watermark, so that the event cards and the confirmation can show an event
/// without a connection. The composition root makes one for the whole run.
/// </summary>
public sealed partial class EventTagStore
{
    private readonly AppPaths _paths;
    private readonly IPreferences _preferences;

    /// <summary>The event tags in memory; null until they are read.</summary>
    private EventData[]? _cachedEventData;

    private readonly ILogger _log;
    private readonly Assets _assets;

    public EventTagStore(AppPaths paths, IPreferences preferences, ILogger log, Assets assets)
    {
        _paths = paths;
        _preferences = preferences;
        _log = log;
        _assets = assets;
    }

    /// <summary>The preference that lists the event IDs of the last completed tag download, in list order.</summary>
    public const string EventTagIdsKey = "EVENT_TAG_IDS";

    /// <summary>The largest tag file read: room for two pictures (thumbnail and watermark) of the pixel limit as Base64 PNG.</summary>
    internal const long MaxEventTagFileBytes = 2 * ImageCodecs.MaxFileBytes;

    /// <summary>The tags directory: the data directory + "/Tags/".</summary>
    public string TagsDirectory => TagsDirectoryOf(_paths);

    /// <summary>The tags directory of the data folder of <paramref name="paths"/>.</summary>
    public static string TagsDirectoryOf(AppPaths paths) => paths.DataDir + "/Tags/";

    /// <summary>The tag file of the event whose ID text is <paramref name="eventId"/>.</summary>
    public string EventTagPath(string eventId) => TagsDirectory + eventId + ".txt";

    /// <summary>
    /// A frame task (not yet begun) that keeps every event of <paramref name="eventList"/> on the device:
    /// one after another it downloads the event's thumbnail and watermark and writes the file
    /// "Tags/" + ID + ".txt" with name, ID, tag and both pictures as Base64 PNG, separated by "|". After
    /// the last event the IDs go to "EVENT_TAG_IDS". A failed download is stored as an empty picture.
    /// The ID becomes a file name, so an event whose ID is not a number (digits, an optional leading
    /// minus) is skipped with a log line. Run it on a long-lived owner such as the server client.
    /// <paramref name="stored"/>, when given, hears of each tag file written, with the event's ID text and
    /// its thumbnail (null when the download failed), so a screen can show a thumbnail at once.
    /// </summary>
    public IEnumerator CacheEventTags(JsonElement eventList, string imageBucketUrl, string watermarkBucketUrl, Action<string, Sprite?>? stored = null)
    {
        var events = eventList.ValueKind == JsonValueKind.Array ? eventList.EnumerateArray().ToArray() : [];
        if (eventList.ValueKind != JsonValueKind.Array)
        {
            _log.Write("Event tags: the event list is not an array; nothing is cached");
        }

        var ids = new List<string>(events.Length);
        foreach (var element in events)
        {
            var id = EventIdText(element);
            if (!IsEventIdFileName(id))
            {
                _log.Write("Event tags: skipping an event whose ID \"" + id + "\" is not a number");
                continue;
            }

            ids.Add(id);
            var thumbnail = WebRequest.GetImage(_log, NetworkManager.BucketAddress(imageBucketUrl, JsonMembers.StringValue(element, "original_thumb")));
            yield return thumbnail;
            var watermark = WebRequest.GetImage(_log, NetworkManager.BucketAddress(watermarkBucketUrl, JsonMembers.StringValue(element, "hi_res_watermark")));
            yield return watermark;

            // Encoding two pictures as PNG and writing them takes a while: it runs off the loop.
            var name = JsonMembers.StringValue(element, "name");
            var tag = JsonMembers.StringValue(element, "event_tag");
            var path = EventTagPath(id);
            var thumbnailPicture = thumbnail.Picture;
            var watermarkPicture = watermark.Picture;
            thumbnail.Dispose();
            watermark.Dispose();
            var writing = BackgroundWork.Run(() =>
            {
                var text = EventTagFileText(name, id, tag, Utilities.ToBase64String(thumbnailPicture), Utilities.ToBase64String(watermarkPicture));
                OwnerOnly.CreateFolder(_log, FolderOf(path));
                AtomicFile.WriteAllText(path, text, OwnerOnly.NewFileMode);
                return true;
            });
            yield return writing;
            if (writing.Error is { } error)
            {
                _log.Error("Event tags: the tag file " + path + " could not be written: " + error.Message);
            }
            else if (stored is not null)
            {
                try
                {
                    stored(id, thumbnailPicture is null ? null : Sprite.Whole(thumbnailPicture));
                }
                catch (Exception ex)
                {
                    _log.Error("Event tags: a listener of stored tags failed: " + ex.Message);
                }
            }

            _assets.ReleaseUnused();
        }

        StringArrayPreference.Write(_preferences, EventTagIdsKey, _log, ids);
    }

    /// <summary>
    /// The event tags kept on the device, read once per run and kept in memory. A file that is not a readable tag is logged,
    /// skipped and left on disk.
    /// </summary>
    public EventData[] GetCachedEventTags()
    {
        if (_cachedEventData is { } loaded)
        {
            return loaded;
        }

        string[] files;
        try
        {
            OwnerOnly.CreateFolder(_log, TagsDirectory);
            files = Directory.GetFiles(TagsDirectory).Where(f => OrderFileFormat.TemporaryFileTarget(Path.GetFileName(f)) is null).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Event tags: the tags folder could not be listed: " + ex.Message);
            files = [];
        }

        var results = new (EventData? Tag, string? Problem)[files.Length];
        Parallel.For(0, files.Length, i => results[i] = ReadEventTagFile(files[i]));
        var tags = new List<EventData>(files.Length);
        foreach (var (tag, problem) in results)
        {
            if (tag is { } readable)
            {
                tags.Add(readable);
            }
            else
            {
                _log.Write(problem!);
            }
        }

        _cachedEventData = [.. tags];
        _assets.ReleaseUnused();
        return _cachedEventData;
    }

    /// <summary>The thumbnail of the first kept event whose ID is exactly <paramref name="requestedId"/>; null when none.</summary>
    public Sprite? GetThumbnailByID(string requestedId)
    {
        var tags = _cachedEventData ?? GetCachedEventTags();
        foreach (var tag in tags)
        {
            if (string.Equals(tag.Id, requestedId, StringComparison.Ordinal))
            {
                return tag.Thumbnail;
            }
        }

        return null;
    }

    /// <summary>The event's "id" as JSON text with every double quote removed: 412 for both 412 and "412".</summary>
    internal static string EventIdText(JsonElement element) =>
        JsonMembers.JsonText(element, "id").Replace("\"", "", StringComparison.Ordinal);

    /// <summary>
    /// The five fields joined by "|", with no "|" after the last. A name or tag that holds "|" would
    /// shift the fields: then the texts are escaped ("%" as "%25", "|" as "%7C") and a sixth field
    /// marks it. Base64 never holds "|", and files written without the marker have exactly five pieces.
    /// </summary>
    internal static string EventTagFileText(string? name, string id, string? tag, string? thumbnail, string? watermark)
    {
        var escape = (name?.Contains(OrderFileFormat.FieldSeparator, StringComparison.Ordinal) ?? false) || (tag?.Contains(OrderFileFormat.FieldSeparator, StringComparison.Ordinal) ?? false);
        string Field(string? value) => value is null ? "" : escape ? OrderFileFormat.Escape(value) : value;
        var text = new StringBuilder((thumbnail?.Length ?? 0) + (watermark?.Length ?? 0) + 128)
            .Append(Field(name)).Append(OrderFileFormat.FieldSeparator)
            .Append(id).Append(OrderFileFormat.FieldSeparator)
            .Append(Field(tag)).Append(OrderFileFormat.FieldSeparator)
            .Append(thumbnail).Append(OrderFileFormat.FieldSeparator)
            .Append(watermark);
        if (escape)
        {
            text.Append(OrderFileFormat.FieldSeparator).Append(OrderFileFormat.EscapedOrderMarker);
        }

        return text.ToString();
    }

    /// <summary>Reads one tag's text; the tag, or a log line saying why it was skipped. An empty picture field gives no picture.</summary>
    internal static (EventData? Tag, string? Problem) ParseEventTag(string text, string path)
    {
        var pieces = text.Split(OrderFileFormat.FieldSeparator);
        if (pieces.Length < 5)
        {
            return (null, "Event tags: skipping the tag file " + path + ": it has fewer than five fields");
        }

        string? problem = null;
        var thumbnail = pieces[3].Length == 0 ? null : Utilities.TryDecodeBase64Image(pieces[3], out problem);
        if (thumbnail is null && pieces[3].Length != 0)
        {
            return (null, "Event tags: skipping the tag file " + path + ": its thumbnail cannot be used: " + problem);
        }

        var watermark = pieces[4].Length == 0 ? null : Utilities.TryDecodeBase64Watermark(pieces[4], out problem);
        if (watermark is null && pieces[4].Length != 0)
        {
            return (null, "Event tags: skipping the tag file " + path + ": its watermark cannot be used: " + problem);
        }

        var escaped = pieces.Length > 5 && pieces[5] == OrderFileFormat.EscapedOrderMarker;
        string Field(int i) => escaped ? OrderFileFormat.Unescape(pieces[i]) : pieces[i];
        var tag = new EventData
        {
            Name = Field(0),
            Id = pieces[1],
            Tag = Field(2),
            Thumbnail = thumbnail is null ? null : Sprite.Whole(thumbnail),
            Watermark = watermark,
        };
        return (tag, null);
    }

    /// <summary>Whether an event ID text can name a tag file: a number, digits with an optional leading minus.</summary>
    internal static bool IsEventIdFileName(string id) => EventIdPattern().IsMatch(id);

    private static (EventData? Tag, string? Problem) ReadEventTagFile(string path)
    {
        try
        {
            return ParseEventTag(RegularFile.ReadAllText(path, MaxEventTagFileBytes), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, "Event tags: skipping the tag file " + path + ": it cannot be read (" + ex.Message + ")");
        }
        catch (OutOfMemoryException)
        {
            // A large file (within the cap) that does not fit in memory now: only this file is left out of the list (it stays on disk).
            return (null, "Event tags: skipping the tag file " + path + ": it does not fit in memory");
        }
    }

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    // At most 20 digits: every 64-bit ID fits, and the name stays far below any file-name limit.
    [GeneratedRegex(@"^-?[0-9]{1,20}\z", RegexOptions.CultureInvariant)]
    private static partial Regex EventIdPattern();
}
