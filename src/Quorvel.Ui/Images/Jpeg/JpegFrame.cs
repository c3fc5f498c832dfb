using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// One picture being encoded: its pixels, the MCU grid (16 x 16 pixels: four luminance blocks and one
/// block of each chroma) and the tables. <see cref="EncodeBand"/> codes a band of whole MCU rows on its
/// own, with fresh DC predictions, as the part of the scan between two restart markers; bands can
/// therefore be coded side by side.
/// </summary>
internal sealed class JpegFrame
{
    /// <summary>The most bytes one MCU can code to, 0xFF stuffing included, with room to spare.</summary>
    private const int MaxMcuBytes = 4096;

    private readonly byte[] _pixels;
    private readonly JpegQuantiser _quantiser;
    private readonly JpegVectorPath _path;

    public JpegFrame(RgbaImage image, JpegQuantiser quantiser, JpegVectorPath path)
    {
        _pixels = image.Pixels;
        Width = image.Width;
        Height = image.Height;
        _quantiser = quantiser;
        _path = path;
        McusPerRow = (Width + 15) / 16;
        McuRows = (Height + 15) / 16;
    }

    public int Width { get; }

    /// <summary>The quantisation tables of the picture's quality.</summary>
    public JpegQuantiser Quantiser => _quantiser;

    public int Height { get; }

    public int McusPerRow { get; }

    public int McuRows { get; }

    /// <summary>The width of the sample planes: whole MCUs, the last column repeated into the padding.</summary>
    public int PlaneWidth => McusPerRow * 16;

    /// <summary>How many floats the sample planes of one MCU row take: 16 rows of luminance, 8 of each chroma sum.</summary>
    public int PlaneLength => PlaneWidth * 32;

    /// <summary>
    /// Codes MCU rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rows"/>
    /// into a buffer of <paramref name="pool"/>, padded to a whole byte; <paramref name="planes"/> is scratch
    /// of at least <see cref="PlaneLength"/> floats.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public JpegBitWriter EncodeBand(int firstRow, int rows, float[] planes, ArrayPool<byte> pool)
    {
        var writer = new JpegBitWriter(pool, (PlaneWidth * rows * 16 / 2) + 4096);
        try
        {
            var width = PlaneWidth;
            Span<float> block = stackalloc float[64];
            Span<int> coefficients = stackalloc int[64];
            Span<int> zigzag = stackalloc int[64];
            int luma = 0, blue = 0, red = 0;
            for (var row = firstRow; row < firstRow + rows; row++)
            {
                Convert(row, planes);
                var cb = planes.AsSpan(width * 16, width * 8);
                var cr = planes.AsSpan(width * 24, width * 8);
                for (var mcu = 0; mcu < McusPerRow; mcu++)
                {
                    writer.EnsureRoom(MaxMcuBytes);
                    var x = mcu * 16;
                    for (var i = 0; i < 4; i++)
                    {
                        var top = (i >> 1) * 8;
                        var left = x + ((i & 1) * 8);
                        for (var r = 0; r < 8; r++)
                        {
                            planes.AsSpan(((top + r) * width) + left, 8).CopyTo(block[(r * 8)..]);
                        }

                        JpegForwardDct.Transform(_path, block, _quantiser.LuminanceMultipliers, coefficients);
                        EncodeBlock(writer, coefficients, zigzag, ref luma, JpegHuffmanTable.DcLuminance, JpegHuffmanTable.AcLuminance);
                    }

                    Subsample(cb, width, x, block);
                    JpegForwardDct.Transform(_path, block, _quantiser.ChrominanceMultipliers, coefficients);
                    EncodeBlock(writer, coefficients, zigzag, ref blue, JpegHuffmanTable.DcChrominance, JpegHuffmanTable.AcChrominance);
                    Subsample(cr, width, x, block);
                    JpegForwardDct.Transform(_path, block, _quantiser.ChrominanceMultipliers, coefficients);
                    EncodeBlock(writer, coefficients, zigzag, ref red, JpegHuffmanTable.DcChrominance, JpegHuffmanTable.AcChrominance);
                }
            }

            writer.Finish();
            return writer;
        }
        catch
        {
            pool.Return(writer.Detach());
            throw;
        }
    }

    /// <summary>The 2 x 2 averages of 16 columns of a chroma plane (whose rows already hold the sums of two rows).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Subsample(ReadOnlySpan<float> plane, int width, int x, Span<float> block)
    {
        for (var r = 0; r < 8; r++)
        {
            var row = plane.Slice((r * width) + x, 16);
            for (var k = 0; k < 8; k++)
            {
                block[(r * 8) + k] = (row[2 * k] + row[(2 * k) + 1]) * 0.25f;
            }
        }
    }

    /// <summary>Converts the 16 pixel rows of MCU row <paramref name="row"/>, the last row and column repeated past the picture's edges.</summary>
    private void Convert(int row, float[] planes)
    {
        var width = PlaneWidth;
        var rowBytes = Width * 4;
        for (var pair = 0; pair < 8; pair++)
        {
            var y = (row * 16) + (pair * 2);
            var upper = Math.Min(y, Height - 1);
            var lower = Math.Min(y + 1, Height - 1);
            var lumaUpper = planes.AsSpan(pair * 2 * width, width);
            var lumaLower = planes.AsSpan(((pair * 2) + 1) * width, width);
            var cb = planes.AsSpan((16 + pair) * width, width);
            var cr = planes.AsSpan((24 + pair) * width, width);
            JpegColorConverter.ConvertPair(_path, _pixels.AsSpan(upper * rowBytes, rowBytes), _pixels.AsSpan(lower * rowBytes, rowBytes), Width, lumaUpper, lumaLower, cb, cr);
            if (Width < width)
            {
                lumaUpper[Width..].Fill(lumaUpper[Width - 1]);
                lumaLower[Width..].Fill(lumaLower[Width - 1]);
                cb[Width..].Fill(cb[Width - 1]);
                cr[Width..].Fill(cr[Width - 1]);
            }
        }
    }

    /// <summary>Huffman-codes one block of quantised coefficients (row-major): the DC difference, then the AC coefficients in zigzag order as runs of zeros.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EncodeBlock(JpegBitWriter writer, ReadOnlySpan<int> coefficients, Span<int> zigzag, ref int prediction, JpegHuffmanTable dc, JpegHuffmanTable ac)
    {
        var difference = coefficients[0] - prediction;
        prediction = coefficients[0];
        var size = Size(difference);
        writer.PutSymbol(dc.Codes[size], difference, size);

        var order = JpegTables.ZigZag;
        var nonZero = 0UL;
        for (var k = 1; k < 64; k++)
        {
            var value = coefficients[order[k]];
            zigzag[k] = value;
            nonZero |= (ulong)((uint)(value | -value) >> 31) << k;
        }

        var codes = ac.Codes;
        var last = 0;
        while (nonZero != 0)
        {
            var k = BitOperations.TrailingZeroCount(nonZero);
            nonZero &= nonZero - 1;
            var run = k - last - 1;
            while (run >= 16)
            {
                writer.PutSymbol(codes[0xF0]);
                run -= 16;
            }

            var value = zigzag[k];
            size = Size(value);
            writer.PutSymbol(codes[(run << 4) | size], value, size);
            last = k;
        }

        if (last != 63)
        {
            writer.PutSymbol(codes[0x00]);
        }
    }

    /// <summary>How many bits a value's magnitude takes (0 for zero).</summary>
    private static int Size(int value) => 32 - BitOperations.LeadingZeroCount((uint)Math.Abs(value));
}
