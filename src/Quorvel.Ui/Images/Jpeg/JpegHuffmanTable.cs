namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// One Huffman table of the file: its code lengths and symbols as the DHT segment lists them, and the
/// canonical code of each symbol, made from them as a decoder makes it.
/// </summary>
internal sealed class JpegHuffmanTable
{
    private readonly uint[] _codes = new uint[256];

    public JpegHuffmanTable(ReadOnlySpan<byte> bits, ReadOnlySpan<byte> values)
    {
        Bits = bits.ToArray();
        Values = values.ToArray();
        var code = 0u;
        var next = 0;
        for (var length = 1; length <= 16; length++)
        {
            for (var i = 0; i < bits[length - 1]; i++)
            {
                _codes[values[next++]] = (code << 8) | (uint)length;
                code++;
            }

            code <<= 1;
        }
    }

    public static JpegHuffmanTable DcLuminance { get; } = new(JpegTables.DcLuminanceBits, JpegTables.DcValues);

    public static JpegHuffmanTable AcLuminance { get; } = new(JpegTables.AcLuminanceBits, JpegTables.AcLuminanceValues);

    public static JpegHuffmanTable DcChrominance { get; } = new(JpegTables.DcChrominanceBits, JpegTables.DcValues);

    public static JpegHuffmanTable AcChrominance { get; } = new(JpegTables.AcChrominanceBits, JpegTables.AcChrominanceValues);

    /// <summary>How many codes there are of each length, 1 to 16 bits.</summary>
    public byte[] Bits { get; }

    /// <summary>The symbols, shortest codes first.</summary>
    public byte[] Values { get; }

    /// <summary>
    /// Each symbol's code (above bit 8) and its length in bits (the low 8 bits); zero for symbols the
    /// table has no code for.
    /// </summary>
    public ReadOnlySpan<uint> Codes => _codes;
}
