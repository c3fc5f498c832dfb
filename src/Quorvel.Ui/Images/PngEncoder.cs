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
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 9);
        if (image.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(RgbaImage), "The image has been destroyed.");
        }

        var width = image.Width;
        var height = image.Height;
        var pixels = image.Pixels;
        var bandCount = (height + RowsPerBand - 1) / RowsPerBand;
        var bands = new Band[bandCount];
        Parallel.For(0, bandCount, band =>
        {
            var first = band * RowsPerBand;
            var rows = Math.Min(RowsPerBand, height - first);
            bands[band] = DeflateBand(pixels, width, first, rows, level, band == bandCount - 1);
        });

        // One zlib stream: the header, the bands in order, and the Adler-32 of the filtered rows.
        var adler = 1u;
        long dataLength = 2 + 4;
        foreach (var band in bands)
        {
            adler = Adler32.Combine(adler, band.Adler, band.FilteredLength);
            dataLength += band.Deflated.Count;
        }

        // Each band is an IDAT chunk of its own (the first starts with the zlib header, the last ends
        // with the checksum), so the chunk checksums can be taken in parallel as well.
        var fileLength = checked((int)(Signature.Length + 25 + dataLength + (bandCount * 12L) + 12));
        var file = new byte[fileLength];
        Signature.CopyTo(file);
        var at = Signature.Length;
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = 6;
        at = WriteChunk(file, at, "IHDR"u8, header);

        var chunkStarts = new int[bandCount];
        for (var i = 0; i < bandCount; i++)
        {
            var deflated = bands[i].Deflated;
            var length = deflated.Count + (i == 0 ? 2 : 0) + (i == bandCount - 1 ? 4 : 0);
            chunkStarts[i] = at;
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at), length);
            "IDAT"u8.CopyTo(file.AsSpan(at + 4));
            var data = at + 8;
            if (i == 0)
            {
                ZlibHeader(level).CopyTo(file.AsSpan(data));
                data += 2;
            }

            deflated.AsSpan().CopyTo(file.AsSpan(data));
            data += deflated.Count;
            if (i == bandCount - 1)
            {
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(data), adler);
                data += 4;
            }

            at = data + 4;
        }

        Parallel.For(0, bandCount, i =>
        {
            var start = chunkStarts[i];
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(start));
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(start + 8 + length), Crc32.HashToUInt32(file.AsSpan(start + 4, 4 + length)));
        });

        WriteChunk(file, at, "IEND"u8, []);
        return file;
    }

    /// <summary>Filters and deflates one band of rows; the last band is finished, the others flushed.</summary>
    private static Band DeflateBand(byte[] pixels, int width, int firstRow, int rows, int level, bool last)
    {
        var rowBytes = width * 4;
        var filteredLength = rows * (rowBytes + 1);
        var filtered = ArrayPool<byte>.Shared.Rent(filteredLength);
        var scratch = ArrayPool<byte>.Shared.Rent(rowBytes * 4);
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
            var buffer = new MemoryStream((filteredLength / 2) + 64);
            var flushedLength = 0;
            using (var deflate = new DeflateStream(buffer, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
            {
                deflate.Write(data);
                if (!last)
                {
                    // A sync flush ends the band on a byte boundary without a final block; what the
                    // stream writes when it is closed (an empty final block) is not kept.
                    deflate.Flush();
                    flushedLength = (int)buffer.Length;
                }
            }

            var length = last ? (int)buffer.Length : flushedLength;
            return new Band(new ArraySegment<byte>(buffer.GetBuffer(), 0, length), adler, filteredLength);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
            ArrayPool<byte>.Shared.Return(filtered);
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

    private static int WriteChunk(byte[] file, int at, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at), data.Length);
        type.CopyTo(file.AsSpan(at + 4));
        data.CopyTo(file.AsSpan(at + 8));
        var crc = Crc32.HashToUInt32(file.AsSpan(at + 4, 4 + data.Length));
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 8 + data.Length), crc);
        return at + 12 + data.Length;
    }

    private readonly record struct Band(ArraySegment<byte> Deflated, uint Adler, long FilteredLength);
}
