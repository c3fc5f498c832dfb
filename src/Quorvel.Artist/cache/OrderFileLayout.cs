using System.IO.Hashing;

namespace Quorvel;

/// <summary>
/// Where the picture lies in an order file, and how long the file is, counted from the end of its first
/// field (the cache name), so that a new name leaves it as it is. <see cref="EdgeHash"/> is a checksum
/// of everything but the name and the inside of the picture: the text fields and the first and last
/// <see cref="EdgeBytes"/> bytes of the picture's Base64 text (its PNG header with the size, its last
/// chunks with their checksums). A thumbnail that records the layout of the file it was made from is
/// taken only while the file still has that layout and that checksum, which two reads of a few hundred
/// bytes show without reading the picture.
/// </summary>
internal readonly record struct OrderFileLayout(long AfterName, long PictureStart, long PictureEnd, ulong EdgeHash)
{
    /// <summary>How many bytes at each end of the picture's text the checksum covers.</summary>
    public const int EdgeBytes = 64;

    /// <summary>
    /// The layout of a whole order text (without a byte-order mark): <paramref name="nameEnd"/> is the
    /// position of the first "|", <paramref name="pictureStart"/> and <paramref name="pictureEnd"/> those
    /// of the picture field (after the fifth "|", at the sixth).
    /// </summary>
    public static OrderFileLayout Of(ReadOnlySpan<byte> text, int nameEnd, int pictureStart, int pictureEnd) =>
        new(text.Length - nameEnd, pictureStart - nameEnd, pictureEnd - nameEnd, Hash(text[nameEnd..(int)HeadEnd(pictureStart, pictureEnd)], text[(int)TailStart(pictureStart, pictureEnd)..]));

    /// <summary>The checksum of the two pieces a reader takes: <see cref="HeadEnd"/> and <see cref="TailStart"/> say where they end and start.</summary>
    public static ulong Hash(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail)
    {
        var hash = new XxHash64();
        hash.Append(head);
        hash.Append(tail);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>Where the checksummed head ends: the first bytes of the picture included.</summary>
    public static long HeadEnd(long pictureStart, long pictureEnd) => Math.Min(pictureStart + EdgeBytes, pictureEnd);

    /// <summary>Where the checksummed tail starts: the last bytes of the picture included.</summary>
    public static long TailStart(long pictureStart, long pictureEnd) => Math.Max(pictureEnd - EdgeBytes, pictureStart);

}
