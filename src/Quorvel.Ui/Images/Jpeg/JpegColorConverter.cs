using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// Turns two RGBA rows into YCbCr (the JFIF weights; alpha ignored): the luminance of each row, centred
/// on zero, and the chroma of the two rows added together, which is the vertical half of the 2 x 2
/// average that subsamples it. The vector paths read 8 or 4 pixels at a time and split the channels
/// with shifts and masks; every lane does what the scalar code does, in the same order.
/// </summary>
internal static class JpegColorConverter
{
    private const float YR = 0.299f;
    private const float YG = 0.587f;
    private const float YB = 0.114f;
    private const float CbR = -0.168735892f;
    private const float CbG = -0.331264108f;
    private const float CbB = 0.5f;
    private const float CrR = 0.5f;
    private const float CrG = -0.418687589f;
    private const float CrB = -0.081312411f;
    private const float Centre = 128f;

    /// <summary>
    /// Converts the first <paramref name="width"/> pixels of <paramref name="upper"/> and
    /// <paramref name="lower"/> into <paramref name="lumaUpper"/>, <paramref name="lumaLower"/> and the
    /// chroma sums <paramref name="cb"/> and <paramref name="cr"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ConvertPair(JpegVectorPath path, ReadOnlySpan<byte> upper, ReadOnlySpan<byte> lower, int width, Span<float> lumaUpper, Span<float> lumaLower, Span<float> cb, Span<float> cr)
    {
        if (upper.Length < width * 4 || lower.Length < width * 4 || lumaUpper.Length < width || lumaLower.Length < width || cb.Length < width || cr.Length < width)
        {
            throw new ArgumentException("The rows are shorter than the width.");
        }

        ref var a = ref Unsafe.As<byte, uint>(ref MemoryMarshal.GetReference(upper));
        ref var b = ref Unsafe.As<byte, uint>(ref MemoryMarshal.GetReference(lower));
        ref var ya = ref MemoryMarshal.GetReference(lumaUpper);
        ref var yb = ref MemoryMarshal.GetReference(lumaLower);
        ref var cbs = ref MemoryMarshal.GetReference(cb);
        ref var crs = ref MemoryMarshal.GetReference(cr);
        var x = 0;
        if (path == JpegVectorPath.Vector256)
        {
            for (; x + 8 <= width; x += 8)
            {
                var at = (nuint)x;
                Split(Vector256.LoadUnsafe(ref a, at), out var ra, out var ga, out var ba);
                Split(Vector256.LoadUnsafe(ref b, at), out var rb, out var gb, out var bb);
                ((ra * YR) + (ga * YG) + (ba * YB) - Vector256.Create(Centre)).StoreUnsafe(ref ya, at);
                ((rb * YR) + (gb * YG) + (bb * YB) - Vector256.Create(Centre)).StoreUnsafe(ref yb, at);
                ((ra * CbR) + (ga * CbG) + (ba * CbB) + ((rb * CbR) + (gb * CbG) + (bb * CbB))).StoreUnsafe(ref cbs, at);
                ((ra * CrR) + (ga * CrG) + (ba * CrB) + ((rb * CrR) + (gb * CrG) + (bb * CrB))).StoreUnsafe(ref crs, at);
            }
        }
        else if (path == JpegVectorPath.Vector128)
        {
            for (; x + 4 <= width; x += 4)
            {
                var at = (nuint)x;
                Split(Vector128.LoadUnsafe(ref a, at), out var ra, out var ga, out var ba);
                Split(Vector128.LoadUnsafe(ref b, at), out var rb, out var gb, out var bb);
                ((ra * YR) + (ga * YG) + (ba * YB) - Vector128.Create(Centre)).StoreUnsafe(ref ya, at);
                ((rb * YR) + (gb * YG) + (bb * YB) - Vector128.Create(Centre)).StoreUnsafe(ref yb, at);
                ((ra * CbR) + (ga * CbG) + (ba * CbB) + ((rb * CbR) + (gb * CbG) + (bb * CbB))).StoreUnsafe(ref cbs, at);
                ((ra * CrR) + (ga * CrG) + (ba * CrB) + ((rb * CrR) + (gb * CrG) + (bb * CrB))).StoreUnsafe(ref crs, at);
            }
        }

        for (; x < width; x++)
        {
            var p = x * 4;
            float ra = upper[p], ga = upper[p + 1], ba = upper[p + 2];
            float rb = lower[p], gb = lower[p + 1], bb = lower[p + 2];
            lumaUpper[x] = (ra * YR) + (ga * YG) + (ba * YB) - Centre;
            lumaLower[x] = (rb * YR) + (gb * YG) + (bb * YB) - Centre;
            cb[x] = (ra * CbR) + (ga * CbG) + (ba * CbB) + ((rb * CbR) + (gb * CbG) + (bb * CbB));
            cr[x] = (ra * CrR) + (ga * CrG) + (ba * CrB) + ((rb * CrR) + (gb * CrG) + (bb * CrB));
        }
    }

    private static void Split(Vector256<uint> pixels, out Vector256<float> r, out Vector256<float> g, out Vector256<float> b)
    {
        var mask = Vector256.Create(0xFFu);
        r = Vector256.ConvertToSingle((pixels & mask).AsInt32());
        g = Vector256.ConvertToSingle(((pixels >> 8) & mask).AsInt32());
        b = Vector256.ConvertToSingle(((pixels >> 16) & mask).AsInt32());
    }

    private static void Split(Vector128<uint> pixels, out Vector128<float> r, out Vector128<float> g, out Vector128<float> b)
    {
        var mask = Vector128.Create(0xFFu);
        r = Vector128.ConvertToSingle((pixels & mask).AsInt32());
        g = Vector128.ConvertToSingle(((pixels >> 8) & mask).AsInt32());
        b = Vector128.ConvertToSingle(((pixels >> 16) & mask).AsInt32());
    }
}
