using System.Buffers.Binary;

namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// The segments of a baseline JFIF file before its scan: JFIF marker, the two quantisation tables, the
/// frame (8-bit YCbCr, luminance sampled 2 x 2 against the chroma), the four Huffman tables, the restart
/// interval when the scan has restart markers, and the scan header.
/// </summary>
internal static class JpegHeaderWriter
{
    /// <summary>The most bytes <see cref="Write"/> writes.</summary>
    public const int MaxLength = 1024;

    /// <summary>Writes the segments to <paramref name="output"/> and returns their length; a <paramref name="restartInterval"/> of zero writes no DRI.</summary>
    public static int Write(Span<byte> output, int width, int height, JpegQuantiser quantiser, int restartInterval)
    {
        var at = 0;
        Bytes(output, ref at, [0xFF, 0xD8]);
        Bytes(output, ref at, [0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00]);

        Bytes(output, ref at, [0xFF, 0xDB]);
        Word(output, ref at, 2 + (2 * 65));
        Bytes(output, ref at, [0x00]);
        Bytes(output, ref at, quantiser.LuminanceTable);
        Bytes(output, ref at, [0x01]);
        Bytes(output, ref at, quantiser.ChrominanceTable);

        Bytes(output, ref at, [0xFF, 0xC0]);
        Word(output, ref at, 17);
        Bytes(output, ref at, [8]);
        Word(output, ref at, height);
        Word(output, ref at, width);
        Bytes(output, ref at, [3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);

        Bytes(output, ref at, [0xFF, 0xC4]);
        JpegHuffmanTable[] tables = [JpegHuffmanTable.DcLuminance, JpegHuffmanTable.AcLuminance, JpegHuffmanTable.DcChrominance, JpegHuffmanTable.AcChrominance];
        Word(output, ref at, 2 + tables.Sum(t => 17 + t.Values.Length));
        ReadOnlySpan<byte> classes = [0x00, 0x10, 0x01, 0x11];
        for (var i = 0; i < tables.Length; i++)
        {
            Bytes(output, ref at, [classes[i]]);
            Bytes(output, ref at, tables[i].Bits);
            Bytes(output, ref at, tables[i].Values);
        }

        if (restartInterval > 0)
        {
            Bytes(output, ref at, [0xFF, 0xDD]);
            Word(output, ref at, 4);
            Word(output, ref at, restartInterval);
        }

        Bytes(output, ref at, [0xFF, 0xDA]);
        Word(output, ref at, 12);
        Bytes(output, ref at, [3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
        return at;
    }

    private static void Bytes(Span<byte> output, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(output[at..]);
        at += bytes.Length;
    }

    private static void Word(Span<byte> output, ref int at, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(output[at..], (ushort)value);
        at += 2;
    }
}
