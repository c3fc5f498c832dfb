namespace Quorvel;

/// <summary>
/// Tells pictures and videos apart by their first bytes, then by their extension: PNG, JPEG and WebP
/// pictures (what the app decodes), and the usual video containers (MP4, QuickTime, M4V, WebM, Matroska,
/// AVI). A picture is only ever recognised by its content, since it must decode; a video whose content
/// says nothing known is recognised by its extension.
/// </summary>
public static class MediaSniffer
{
    /// <summary>How many bytes of a file <see cref="Sniff(ReadOnlySpan{byte}, string)"/> looks at.</summary>
    public const int HeaderLength = 64;

    /// <summary>The extensions of the video containers that are listed and accepted.</summary>
    public static readonly IReadOnlyList<string> VideoExtensions = [".mov", ".mp4", ".m4v", ".webm", ".mkv", ".avi"];

    /// <summary>The MIME type of a file from its first bytes and its name; null when it is neither a picture nor a video.</summary>
    public static string? Sniff(ReadOnlySpan<byte> header, string fileName)
    {
        if (ContentType(header) is { } byContent)
        {
            return byContent;
        }

        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".mov" => "video/quicktime",
            ".mp4" => "video/mp4",
            ".m4v" => "video/x-m4v",
            ".webm" => "video/webm",
            ".mkv" => "video/x-matroska",
            ".avi" => "video/x-msvideo",
            _ => null,
        };
    }

    /// <summary>
    /// The MIME type of the file at <paramref name="path"/> (reading at most <see cref="HeaderLength"/>
    /// bytes); null when it is missing, empty, unreadable or neither a picture nor a video.
    /// </summary>
    public static string? SniffFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Devices and pipes report no length; they are never media and must not be read.
            if (!info.Exists || info.Length == 0)
            {
                return null;
            }

            Span<byte> header = stackalloc byte[HeaderLength];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var read = stream.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false);
            return Sniff(header[..read], path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="mime"/> is a picture type.</summary>
    public static bool IsPicture(string? mime) => mime?.StartsWith("image/", StringComparison.Ordinal) == true;

    /// <summary>Whether <paramref name="mime"/> is a video type.</summary>
    public static bool IsVideo(string? mime) => mime?.StartsWith("video/", StringComparison.Ordinal) == true;

    /// <summary>
    /// Whether a file of type <paramref name="mime"/> passes a pick's MIME filter: an exact type
    /// ("image/png"), a family ("video/*") or anything ("*/*"). Upper and lower case are the same.
    /// </summary>
    public static bool Matches(string? mime, string filter)
    {
        if (mime is null)
        {
            return false;
        }

        filter = filter.Trim();
        if (filter is "*/*" or "*" or "")
        {
            return true;
        }

        return filter.EndsWith("/*", StringComparison.Ordinal)
            ? mime.StartsWith(filter[..^1], StringComparison.OrdinalIgnoreCase)
            : string.Equals(mime, filter, StringComparison.OrdinalIgnoreCase);
    }

    private static string? ContentType(ReadOnlySpan<byte> h)
    {
        if (h.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return "image/png";
        }

        if (h.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
        {
            return "image/jpeg";
        }

        if (h.Length >= 12 && h.StartsWith("RIFF"u8))
        {
            var kind = h.Slice(8, 4);
            return kind.SequenceEqual("WEBP"u8) ? "image/webp" : kind.SequenceEqual("AVI "u8) ? "video/x-msvideo" : null;
        }

        if (h.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]))
        {
            // Matroska and WebM share the EBML header; its DocType names which.
            return h.IndexOf("webm"u8) >= 0 ? "video/webm" : "video/x-matroska";
        }

        if (h.Length >= 12 && h.Slice(4, 4).SequenceEqual("ftyp"u8))
        {
            var brand = h.Slice(8, 4);
            if (brand.SequenceEqual("qt  "u8))
            {
                return "video/quicktime";
            }

            if (brand.StartsWith("M4V"u8))
            {
                return "video/x-m4v";
            }

            // HEIF and AVIF pictures are ISO media too; the app does not decode them.
            return brand.StartsWith("hei"u8) || brand.StartsWith("mif1"u8) || brand.StartsWith("avi"u8) || brand.StartsWith("msf1"u8)
                ? null
                : "video/mp4";
        }

        // Older QuickTime files start with a movie, data or padding atom instead of a type atom.
        if (h.Length >= 8)
        {
            var atom = h.Slice(4, 4);
            if (atom.SequenceEqual("moov"u8) || atom.SequenceEqual("mdat"u8) || atom.SequenceEqual("wide"u8) || atom.SequenceEqual("free"u8) || atom.SequenceEqual("skip"u8))
            {
                return "video/quicktime";
            }
        }

        return null;
    }
}
