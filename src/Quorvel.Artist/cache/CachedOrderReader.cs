using System.Buffers.Text;
using System.Text;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Reads order files without touching any app state, so it can run off the main loop. An order is read
/// with its text fields and a small thumbnail of its sketch; the full picture stays in the file until
/// the order is sent. One reader reuses its buffers from file to file and serves one thread at a time.
/// </summary>
internal sealed partial class CachedOrderReader
{
    private const byte Separator = (byte)'|';

    private readonly ThumbnailDecoder _thumbnails = new();
    private byte[] _file = [];
    private byte[] _picture = [];

    /// <summary>Reads the order file at <paramref name="path"/>: the order, or a log line saying why it was skipped.</summary>
    public (CachedOrder? Order, string? Problem) ReadFile(string path)
    {
        try
        {
            return Parse(ReadAllBytes(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": it cannot be read (" + ex.Message + ")");
        }
        catch (OutOfMemoryException)
        {
            // A large file (within the cap) that does not fit in memory now: only this file is left out of the list (it stays on disk).
            return (null, "Utilities: skipping the cached order file " + path + ": it does not fit in memory");
        }
    }

    /// <summary>
    /// Reads one order from the text of its file, by the store's rules: the text is split at every "|";
    /// a text that does not end with "|" after the eighth field, or a sixth piece that is not Base64 of a
    /// whole picture, skips the file; a ninth piece "escaped" marks escaped text fields. The order's
    /// thumbnail is decoded here.
    /// </summary>
    public (CachedOrder? Order, string? Problem) Parse(ReadOnlySpan<byte> text, string path)
    {
        // Every file the store writes ends with "|" after the eighth field: anything else was cut short
        // or was never an order.
        if (Split(text) is not { } pieces)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": it is damaged (it does not end with \"|\" after the eighth field)");
        }

        if (!TryPicture(text[pieces[5]], out var picture, out var problem) || _thumbnails.Decode(picture, OrderFileFormat.ThumbnailHeight, out problem) is not { } thumbnail)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": its image cannot be used: " + problem);
        }

        var order = Fields(text, pieces);
        order.Thumbnail = thumbnail;
        order.ImageOnDevice = true;
        return (order, null);
    }

    /// <summary>
    /// The full picture of <paramref name="expected"/>: read again from the file at <paramref name="path"/>
    /// (or from <paramref name="unsavedText"/>, an order not written to disk yet) and decoded at its own
    /// size. Null when it cannot be read, is not a picture, or the file now holds another order (its text
    /// fields differ), so that an order is never sent with someone else's sketch.
    /// </summary>
    public static RgbaImage? ReadFullImage(string path, string? unsavedText, CachedOrder expected)
    {
        try
        {
            var reader = new CachedOrderReader();
            var text = unsavedText is null ? reader.ReadAllBytes(path) : Encoding.UTF8.GetBytes(unsavedText);
            if (Split(text) is not { } pieces)
            {
                return null;
            }

            var found = Fields(text, pieces);
            var same = (found.EventId, found.IsHiRes, found.ArtistId, found.UserEmail, found.VideoPath, found.SubmissionId)
                == (expected.EventId, expected.IsHiRes, expected.ArtistId, expected.UserEmail, expected.VideoPath, expected.SubmissionId);
            return same && reader.TryPicture(text[pieces[5]], out var picture, out _) ? ImageCodecs.Decode(picture) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>A copy of an order read before, for a new list: the same fields and the same thumbnail.</summary>
    public static CachedOrder Copy(CachedOrder order) => new()
    {
        CacheName = order.CacheName,
        EventId = order.EventId,
        IsHiRes = order.IsHiRes,
        ArtistId = order.ArtistId,
        UserEmail = order.UserEmail,
        VideoPath = order.VideoPath,
        SubmissionId = order.SubmissionId,
        Thumbnail = order.Thumbnail,
        ImageOnDevice = order.ImageOnDevice,
    };

    /// <summary>
    /// The whole file into the reader's buffer, as the store reads text: only a regular file of at most
    /// <see cref="ImageCodecs.MaxFileBytes"/>, a UTF-8 byte-order mark dropped.
    /// </summary>
    private ReadOnlySpan<byte> ReadAllBytes(string path)
    {
        var length = RegularFile.ReadInto(path, OrderFileFormat.MaxOrderFileBytes, ref _file);
        var bytes = _file.AsSpan(0, length);
        return bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
    }

    /// <summary>The bytes of the Base64 picture field, decoded into the reader's buffer; false (saying why) when it is not Base64.</summary>
    private bool TryPicture(ReadOnlySpan<byte> base64, out ReadOnlySpan<byte> picture, out string? problem)
    {
        picture = default;
        problem = "it is empty";
        if (base64.IsEmpty)
        {
            return false;
        }

        var size = (base64.Length / 4 * 3) + 3;
        if (_picture.Length < size)
        {
            _picture = new byte[size];
        }

        if (Base64.DecodeFromUtf8(base64, _picture, out _, out var length) != System.Buffers.OperationStatus.Done)
        {
            problem = "it is not Base64 text";
            return false;
        }

        picture = _picture.AsSpan(0, length);
        problem = null;
        return true;
    }

    /// <summary>
    /// The ranges of the first nine pieces of the text split at every "|" (empty pieces kept), or null
    /// when there are fewer than nine or the text does not end with "|".
    /// </summary>
    private static Range[]? Split(ReadOnlySpan<byte> text)
    {
        var pieces = new Range[9];
        var start = 0;
        var count = 0;
        while (count < 9)
        {
            var at = text[start..].IndexOf(Separator);
            if (at < 0)
            {
                pieces[count++] = start..text.Length;
                break;
            }

            pieces[count++] = start..(start + at);
            start += at + 1;
        }

        return count < 9 || text.IsEmpty || text[^1] != Separator ? null : pieces;
    }

    /// <summary>The order's text fields (without its picture) from the pieces of its file.</summary>
    private static CachedOrder Fields(ReadOnlySpan<byte> text, Range[] pieces)
    {
        var escaped = text[pieces[8]].SequenceEqual(Encoding.ASCII.GetBytes(OrderFileFormat.EscapedOrderMarker));
        var fields = new string[8];
        for (var i = 0; i < fields.Length; i++)
        {
            var value = i == 5 ? "" : Encoding.UTF8.GetString(text[pieces[i]]);
            fields[i] = escaped ? OrderFileFormat.Unescape(value) : value;
        }

        string Field(int i) => fields[i];

        return new CachedOrder
        {
            CacheName = Field(0),
            EventId = Field(1),
            IsHiRes = text[pieces[2]].SequenceEqual("1"u8) ? 1 : 0,
            ArtistId = Field(3),
            UserEmail = Field(4),
            VideoPath = Field(6),
            SubmissionId = Field(7),
        };
    }
}
