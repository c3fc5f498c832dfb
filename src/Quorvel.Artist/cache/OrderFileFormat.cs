using System.Globalization;
using System.Text;

namespace Quorvel;

/// <summary>
/// The text of an order file (and the field rules the event tag files share): eight fields, each followed
/// by "|", escaped with a marker only when a field holds "|". Pure functions; the stores read and write
/// the files.
/// </summary>
public static class OrderFileFormat
{
    /// <summary>The greatest height of the thumbnail an order read from the device keeps of its sketch.</summary>
    public const int ThumbnailHeight = 256;

    /// <summary>
    /// The ninth field of an order file whose text fields are escaped ("%" as "%25", "|" as "%7C").
    /// Orders without "|" in any field are written without it, exactly as always; files written without
    /// it always have an empty ninth piece, so the marker can never be mistaken for old data.
    /// </summary>
    internal const string EscapedOrderMarker = "escaped";

    internal const char FieldSeparator = '|';

    /// <summary>
    /// The largest order file read: 448 MiB. A sketch of the 64-megapixel limit as Base64 PNG is at most
    /// about 428 MB, so every real order fits; a file beyond it (or a device that reads on for ever) is
    /// skipped without being read into memory.
    /// </summary>
    internal const long MaxOrderFileBytes = Ui.Images.ImageCodecs.MaxFileBytes;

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

    /// <summary>The order file's text with its first field (the cache name) replaced by <paramref name="name"/>.</summary>
    internal static string WithCacheName(string fileText, string name)
    {
        var separator = fileText.IndexOf(FieldSeparator, StringComparison.Ordinal);
        return separator < 0 ? fileText : name + fileText[separator..];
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

    internal static string Escape(string value) => value.Replace("%", "%25", StringComparison.Ordinal).Replace("|", "%7C", StringComparison.Ordinal);

    /// <summary>Undoes the escaping of a text field written with the marker.</summary>
    internal static string Unescape(string value) => value.Replace("%7C", "|", StringComparison.Ordinal).Replace("%25", "%", StringComparison.Ordinal);

    /// <summary>A new array with the elements of <paramref name="original"/> in order, then <paramref name="itemToAdd"/>.</summary>
    public static T[] AddItemToArray<T>(T[] original, T itemToAdd)
    {
        ArgumentNullException.ThrowIfNull(original);
        var result = new T[original.Length + 1];
        original.CopyTo(result, 0);
        result[^1] = itemToAdd;
        return result;
    }
}

/// <summary>The fields that tell one order from another: event, artist, email, video path and tag.</summary>
internal readonly record struct OrderKey(string EventId, string ArtistId, string Email, string Video, string Tag);
