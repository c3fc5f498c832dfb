using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Quorvel.Ui.Images;

/// <summary>
/// Writes lossless 8-bit PNG files on the runtime's own zlib. The rows are cut into bands that are
/// filtered and deflated in parallel; each band ends with a sync flush (byte-aligned, not final) and the
/// bands are laid end to end as one zlib stream, with one header and one Adler-32 over all the filtered
/// rows, so every decoder reads the file as usual. Files are always RGBA (colour type 6): the fast zlib
/// levels compress opaque sketches better with their constant alpha bytes than packed as RGB.
/// </summary>
public static class PngEncoder
{
    /// <summary>The zlib level of <see cref="Encode(RgbaImage)"/>: about as fast as level 2 in bands, a few per cent smaller.</summary>
    public const int DefaultLevel = 3;

    /// <summary>Rows per band: large enough that the flush and the lost matches at the band edges cost little.</summary>
    internal const int RowsPerBand = 96;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="image"/> at <see cref="DefaultLevel"/>.</summary>
    public static byte[] Encode(RgbaImage image) => Encode(image, DefaultLevel);

    /// <summary>Encodes <paramref name="image"/> with the zlib <paramref name="level"/> (1 fastest to 9 smallest).</summary>
    public static byte[] Encode(RgbaImage image, int level)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var file = new MemoryStream((image.Width * image.Height) + 1024);
        Encode(image, file, level);
        return file.ToArray();
    }

    /// <summary>
    /// Writes the PNG file of <paramref name="image"/> to <paramref name="output"/> as it is made, the
    /// same bytes as <see cref="Encode(RgbaImage, int)"/>: a few bands at a time are deflated side by side
    /// and written in order, so the file is never held whole in memory, only those bands (in buffers of
    /// the encoder's own pool, reused picture after picture).
    /// </summary>
    public static void Encode(RgbaImage image, Stream output, int level = DefaultLevel)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 9);
        if (image.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(RgbaImage), "The image has been destroyed.");
        }

        var width = image.Width;
        var height = image.Height;
        var pixels = image.Pixels;
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        output.Write(Signature);
        WriteChunk(output, "IHDR"u8, header);

        // One zlib stream: the header in the first band's chunk, the bands in order, and the Adler-32 of
        // all the filtered rows in the last one's.
        var workers = Math.Max(1, Workers);
        var bandCount = (height + RowsPerBand - 1) / RowsPerBand;
        var group = new Band[workers * 2];
        var adler = 1u;
        for (var first = 0; first < bandCount; first += group.Length)
        {
            var count = Math.Min(group.Length, bandCount - first);
            try
            {
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i =>
                {
                    var band = first + i;
                    var top = band * RowsPerBand;
                    group[i] = DeflateBand(pixels, width, top, Math.Min(RowsPerBand, height - top), level, band == bandCount - 1);
                });

                for (var i = 0; i < count; i++)
                {
                    adler = Adler32.Combine(adler, group[i].Adler, group[i].FilteredLength);
                    WriteBand(output, group[i], level, first + i == 0, first + i == bandCount - 1 ? adler : null);
                }
            }
            finally
            {
                for (var i = 0; i < count; i++)
                {
                    if (group[i].Data is { } data)
                    {
                        BandBuffers.Return(data);
                    }

                    group[i] = default;
                }
            }
        }

        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>
    /// How many bands are deflated at once: measured on a 1590 x 2120 sketch, four workers take the
    /// encoding from about 185 ms to about 60 ms of wall time for the same processor time (about 190 ms);
    /// more workers save a little more wall time but take cores from the window and the upload, and hold
    /// more band buffers at once.
    /// </summary>
    public static int Workers { get; } = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>
    /// The encoder's buffers (filtered rows, deflated bands): a few, kept for the next picture until
    /// <see cref="ReleaseBuffers"/> lets them go (the idle release does, once orders stop coming).
    /// </summary>
    internal static TrimmableArrayPool BandBuffers { get; } = new(16 * 1024 * 1024, 12);

    /// <summary>Lets the band buffers kept for the next picture go (about 10 MB after a full-size sketch).</summary>
    public static void ReleaseBuffers() => BandBuffers.Trim();

    /// <summary>One band as an IDAT chunk: the zlib header before the first, the Adler-32 after the last.</summary>
    private static void WriteBand(Stream output, Band band, int level, bool first, uint? adler)
    {
        Span<byte> word = stackalloc byte[4];
        var deflated = band.Data.AsSpan(0, band.Length);
        BinaryPrimitives.WriteInt32BigEndian(word, deflated.Length + (first ? 2 : 0) + (adler is null ? 0 : 4));
        output.Write(word);
        var crc = new Crc32();
        crc.Append("IDAT"u8);
        output.Write("IDAT"u8);
        if (first)
        {
            crc.Append(ZlibHeader(level));
            output.Write(ZlibHeader(level));
        }

        crc.Append(deflated);
        output.Write(deflated);
        if (adler is { } sum)
        {
            BinaryPrimitives.WriteUInt32BigEndian(word, sum);
            crc.Append(word);
            output.Write(word);
        }

        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }

    /// <summary>Filters and deflates one band of rows into a pooled buffer; the last band is finished, the others flushed.</summary>
    private static Band DeflateBand(byte[] pixels, int width, int firstRow, int rows, int level, bool last)
    {
        var rowBytes = width * 4;
        var filteredLength = rows * (rowBytes + 1);
        var filtered = BandBuffers.Rent(filteredLength);
        var scratch = BandBuffers.Rent(rowBytes * 4);
        try
        {
            var zeroRow = scratch.AsSpan(rowBytes * 3, rowBytes);
            zeroRow.Clear();
            for (var row = 0; row < rows; row++)
            {
                var y = firstRow + row;
                var current = pixels.AsSpan(y * rowBytes, rowBytes);
                var previous = y == 0 ? zeroRow : pixels.AsSpan((y - 1) * rowBytes, rowBytes);
                PngFilters.FilterRow(current, previous, 4, scratch.AsSpan(0, rowBytes * 3), filtered.AsSpan(row * (rowBytes + 1), rowBytes + 1));
            }

            var data = filtered.AsSpan(0, filteredLength);
            var adler = Adler32.Compute(data);
            using var buffer = new PooledBuffer(BandBuffers, (filteredLength / 2) + 64);
            var flushedLength = 0;
            using (var deflate = new DeflateStream(buffer, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            {
                deflate.Write(data);
                if (!last)
                {
                    // A sync flush ends the band on a byte boundary without a final block; what the
                    // stream writes when it is closed (an empty final block) is not kept.
                    deflate.Flush();
                    flushedLength = buffer.Written;
                }
            }

            var length = last ? buffer.Written : flushedLength;
            return new Band(buffer.Detach(), length, adler, filteredLength);
        }
        finally
        {
            BandBuffers.Return(scratch);
            BandBuffers.Return(filtered);
        }
    }

    /// <summary>The two zlib header bytes (deflate, 32 KB window) with the level hint that matches.</summary>
    private static ReadOnlySpan<byte> ZlibHeader(int level) => level switch
    {
        1 => [0x78, 0x01],
        < 6 => [0x78, 0x5E],
        6 => [0x78, 0x9C],
        _ => [0x78, 0xDA],
    };

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }

    /// <summary>One deflated band: its bytes (a pooled buffer, <paramref name="Length"/> of them used) and the Adler-32 of its filtered rows.</summary>
    private readonly record struct Band(byte[] Data, int Length, uint Adler, long FilteredLength);
}
