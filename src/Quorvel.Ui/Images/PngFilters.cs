using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Ui.Images;

/// <summary>
/// The row filters of the PNG encoder. Each row is tried with Sub, Up and Paeth (vectorised: the
/// encoder knows every raw byte, so no filter depends on the one before it) and the one whose bytes,
/// read as signed, have the smallest sum of magnitudes is kept. On sketches, flat artwork and gradients
/// alike that came out smaller than any single filter, and than also trying None and Average, whose
/// rows the fast zlib levels compress poorly.
/// </summary>
internal static class PngFilters
{
    private const byte Sub = 1;
    private const byte Up = 2;
    private const byte Paeth = 4;

    /// <summary>
    /// Writes the filter type and the filtered bytes of <paramref name="current"/> to
    /// <paramref name="output"/> (one byte longer than the row). <paramref name="previous"/> is the row
    /// above, all zero for the first row; <paramref name="scratch"/> holds three rows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FilterRow(ReadOnlySpan<byte> current, ReadOnlySpan<byte> previous, int bpp, Span<byte> scratch, Span<byte> output)
    {
        var length = current.Length;
        var sub = scratch[..length];
        var up = scratch.Slice(length, length);
        var paeth = scratch.Slice(length * 2, length);

        for (var i = 0; i < bpp && i < length; i++)
        {
            sub[i] = current[i];
            up[i] = (byte)(current[i] - previous[i]);
            paeth[i] = (byte)(current[i] - previous[i]);
        }

        var start = Math.Min(bpp, length);
        var vectorEnd = start;
        if (Vector.IsHardwareAccelerated && length - start >= Vector<byte>.Count)
        {
            vectorEnd = start + ((length - start) / Vector<byte>.Count * Vector<byte>.Count);
            FilterVectors(current, previous, bpp, start, vectorEnd, sub, up, paeth);
        }

        for (var i = vectorEnd; i < length; i++)
        {
            int a = current[i - bpp], b = previous[i], c = previous[i - bpp];
            sub[i] = (byte)(current[i] - a);
            up[i] = (byte)(current[i] - b);
            paeth[i] = (byte)(current[i] - Predict(a, b, c));
        }

        var best = Sub;
        var bestCost = Cost(sub);
        Consider(Up, Cost(up), ref best, ref bestCost);
        Consider(Paeth, Cost(paeth), ref best, ref bestCost);
        output[0] = best;
        var chosen = best switch
        {
            Up => up,
            Paeth => paeth,
            _ => sub,
        };
        chosen.CopyTo(output[1..]);
    }

    /// <summary>The Paeth predictor: of left, up and upper-left, the one nearest to left + up - upper-left.</summary>
    public static int Predict(int a, int b, int c)
    {
        var pa = Math.Abs(b - c);
        var pb = Math.Abs(a - c);
        var pc = Math.Abs(a + b - c - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Consider(byte filter, long cost, ref byte best, ref long bestCost)
    {
        if (cost < bestCost)
        {
            best = filter;
            bestCost = cost;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FilterVectors(ReadOnlySpan<byte> current, ReadOnlySpan<byte> previous, int bpp, int start, int end, Span<byte> sub, Span<byte> up, Span<byte> paeth)
    {
        for (var i = start; i < end; i += Vector<byte>.Count)
        {
            var x = new Vector<byte>(current[i..]);
            var a = new Vector<byte>(current[(i - bpp)..]);
            var b = new Vector<byte>(previous[i..]);
            var c = new Vector<byte>(previous[(i - bpp)..]);
            (x - a).CopyTo(sub[i..]);
            (x - b).CopyTo(up[i..]);

            Vector.Widen(a, out var aLow, out var aHigh);
            Vector.Widen(b, out var bLow, out var bHigh);
            Vector.Widen(c, out var cLow, out var cHigh);
            var low = PaethHalf(Vector.AsVectorInt16(aLow), Vector.AsVectorInt16(bLow), Vector.AsVectorInt16(cLow));
            var high = PaethHalf(Vector.AsVectorInt16(aHigh), Vector.AsVectorInt16(bHigh), Vector.AsVectorInt16(cHigh));
            var predicted = Vector.Narrow(Vector.AsVectorUInt16(low), Vector.AsVectorUInt16(high));
            (x - predicted).CopyTo(paeth[i..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector<short> PaethHalf(Vector<short> a, Vector<short> b, Vector<short> c)
    {
        var pa = Vector.Abs(b - c);
        var pb = Vector.Abs(a - c);
        var pc = Vector.Abs(a + b - c - c);
        var takeA = Vector.BitwiseAnd(Vector.LessThanOrEqual(pa, pb), Vector.LessThanOrEqual(pa, pc));
        var takeB = Vector.LessThanOrEqual(pb, pc);
        return Vector.ConditionalSelect(takeA, a, Vector.ConditionalSelect(takeB, b, c));
    }

    /// <summary>The sum of the bytes read as signed magnitudes (0 and 256 - v count alike).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Cost(ReadOnlySpan<byte> row)
    {
        long total = 0;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var sums = Vector<ushort>.Zero;
            var pending = 0;
            for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
            {
                var magnitude = Vector.AsVectorByte(Vector.Abs(Vector.AsVectorSByte(new Vector<byte>(row[i..]))));
                Vector.Widen(magnitude, out var low, out var high);
                sums += low + high;

                // Each lane grows by at most 256 a step; empty the lanes before they can overflow.
                if (++pending == 250)
                {
                    total += Sum(sums);
                    sums = Vector<ushort>.Zero;
                    pending = 0;
                }
            }

            total += Sum(sums);
        }

        for (; i < row.Length; i++)
        {
            var v = row[i];
            total += v < 128 ? v : 256 - v;
        }

        return total;
    }

    private static long Sum(Vector<ushort> sums)
    {
        Vector.Widen(sums, out var low, out var high);
        return Vector.Sum(low + high);
    }
}
