using System.Buffers.Text;
using System.Text;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Reads order files without touching any app state, so it can run off the main loop. An order is read
/// with its text fields and a small thumbnail of its sketch; the full picture stays in the file until
/// the order is sent. One reader reuses its buffers from file to file and serves one thread at a time.
/// </summary>
internal sealed class CachedOrderReader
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
    }

    /// <summary>
    /// Reads one order from the text of its file, by the store's rules: the text is split at every "|";
    /// fewer than eight pieces, or a sixth piece that is not Base64 of a picture, skip the file; a ninth
    /// piece "escaped" marks escaped text fields. The order's thumbnail is decoded here.
    /// </summary>
    public (CachedOrder? Order, string? Problem) Parse(ReadOnlySpan<byte> text, string path)
    {
        if (Split(text) is not { } pieces)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": it has fewer than eight fields");
        }

        if (!TryPicture(text[pieces[5]], out var picture) || _thumbnails.Decode(picture, Utilities.ThumbnailHeight) is not { } thumbnail)
        {
            return (null, "Utilities: skipping the cached order file " + path + ": its image cannot be decoded");
        }

        var order = Fields(text, pieces);
        order.Thumbnail = thumbnail;
        order.imageOnDevice = true;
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
            var same = (found.eventID, found.isHiRes, found.artistID, found.userEmail, found.videoPath, found.submissionId)
                == (expected.eventID, expected.isHiRes, expected.artistID, expected.userEmail, expected.videoPath, expected.submissionId);
            return same && reader.TryPicture(text[pieces[5]], out var picture) ? ImageCodecs.Decode(picture) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A copy of an order read before, for a new list: the same fields and the same thumbnail.</summary>
    public static CachedOrder Copy(CachedOrder order) => new()
    {
        image_file_name = order.image_file_name,
        eventID = order.eventID,
        isHiRes = order.isHiRes,
        artistID = order.artistID,
        userEmail = order.userEmail,
        videoPath = order.videoPath,
        submissionId = order.submissionId,
        Thumbnail = order.Thumbnail,
        imageOnDevice = order.imageOnDevice,
    };

    /// <summary>
    /// The whole file into the reader's buffer, as text would read it: a UTF-8 byte-order mark is dropped
    /// and a UTF-16 file is turned into UTF-8.
    /// </summary>
    private ReadOnlySpan<byte> ReadAllBytes(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > Array.MaxLength)
        {
            throw new IOException("the file is too large");
        }

        if (_file.Length < length)
        {
            _file = new byte[length];
        }

        var read = 0;
        while (read < length)
        {
            var n = stream.Read(_file, read, (int)length - read);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        var bytes = _file.AsSpan(0, read);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return bytes[3..];
        }

        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            using var text = new StreamReader(new MemoryStream(_file, 0, read), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Encoding.UTF8.GetBytes(text.ReadToEnd());
        }

        return bytes;
    }

    /// <summary>The bytes of the Base64 picture field, decoded into the reader's buffer; false when it is not Base64.</summary>
    private bool TryPicture(ReadOnlySpan<byte> base64, out ReadOnlySpan<byte> picture)
    {
        picture = default;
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
            return false;
        }

        picture = _picture.AsSpan(0, length);
        return true;
    }

    /// <summary>
    /// The ranges of the first nine pieces of the text split at every "|" (empty pieces kept; a missing
    /// ninth piece is empty), or null when there are fewer than eight.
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

        if (count < 8)
        {
            return null;
        }

        if (count == 8)
        {
            pieces[8] = text.Length..text.Length;
        }

        return pieces;
    }

    /// <summary>The order's text fields (without its picture) from the pieces of its file.</summary>
    private static CachedOrder Fields(ReadOnlySpan<byte> text, Range[] pieces)
    {
        var escaped = text[pieces[8]].SequenceEqual(Encoding.ASCII.GetBytes(Utilities.EscapedOrderMarker));
        var fields = new string[8];
        for (var i = 0; i < fields.Length; i++)
        {
            var value = i == 5 ? "" : Encoding.UTF8.GetString(text[pieces[i]]);
            fields[i] = escaped ? Utilities.Unescape(value) : value;
        }

        string Field(int i) => fields[i];

        return new CachedOrder
        {
            image_file_name = Field(0),
            eventID = Field(1),
            isHiRes = text[pieces[2]].SequenceEqual("1"u8) ? 1 : 0,
            artistID = Field(3),
            userEmail = Field(4),
            videoPath = Field(6),
            submissionId = Field(7),
        };
    }
}
