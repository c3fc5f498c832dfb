/*
 * Turns one 8 x 8 block of centred samples into quantised integer coefficients, the step between
 * colour conversion or chroma subsampling and Huffman coding in JpegFrame. Transform checks the
 * lengths and picks one of three routines by the path; each runs the matrix pass over the rows,
 * hands the result to its own overload of Columns, then multiplies, rounds and clamps. The matrix
 * is the only shared state and is only read once built, so bands coded side by side can call in at
 * the same time. A change to the arithmetic has to be made in all three routines, or the output
 * would depend on the path.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quorvel.Ui.Images.Jpeg;

/// <summary>
/// The forward DCT of one 8 x 8 block and its quantisation. Each row is transformed by a product with
/// the DCT matrix (each sample broadcast and multiplied by one matrix row, so a whole output row is one
/// vector and nothing has to be transposed); the columns then go through the fast scaled DCT of Arai,
/// Agui and Nakajima on row vectors, which leaves each output row scaled by a known factor that the
/// quantiser's multipliers take out. All in single precision, the same operations in the same order on
/// every path, so the scalar and the vector paths give the same coefficients.
/// </summary>
internal static class JpegForwardDct
{
    /// <summary>
    /// The cosine of 4π/16; C6 is the cosine of 6π/16.
    /// </summary>
    private const float C4 = 0.707106781f;
    private const float C6 = 0.382683433f;
    /// <summary>
    /// The cosine of 2π/16 less C6 (0.92388 - 0.38268); the next constant is their sum. Folding C6
    /// in here lets the odd half of Columns do its rotation with three multiplications instead of
    /// four.
    /// </summary>
    private const float C2MinusC6 = 0.541196100f;
    private const float C2PlusC6 = 1.306562965f;

    /// <summary>Row k holds what sample k adds to each of the 8 horizontal frequencies (the DC column unscaled, the others by the square root of 2).</summary>
    private static readonly float[] Matrix = CreateMatrix();

    /// <summary>
    /// Transforms <paramref name="block"/> (64 samples, row-major, centred on zero) and writes the
    /// quantised coefficients, row-major, to <paramref name="coefficients"/>, each within the 11 bits a
    /// baseline file can code.
    /// </summary>
    public static void Transform(JpegVectorPath path, ReadOnlySpan<float> block, ReadOnlySpan<float> multipliers, Span<int> coefficients)
    {
        // The vector routines work through bare references with no bounds checks, so this test is
        // what keeps their loads and stores inside the spans. Longer spans pass, and just their
        // first 64 elements are used.
        if (block.Length < 64 || multipliers.Length < 64 || coefficients.Length < 64)
        {
            throw new ArgumentException("A block has 64 samples.");
        }

        switch (path)
        {
            case JpegVectorPath.Vector256:
                Transform256(ref MemoryMarshal.GetReference(block), ref MemoryMarshal.GetReference(multipliers), ref MemoryMarshal.GetReference(coefficients));
                break;
            case JpegVectorPath.Vector128:
                Transform128(ref MemoryMarshal.GetReference(block), ref MemoryMarshal.GetReference(multipliers), ref MemoryMarshal.GetReference(coefficients));
                break;
            // Any path other than the two vector ones ends up here, so the scalar routine needs no
            // hardware support.
            default:
                TransformScalar(block, multipliers, coefficients);
                break;
        }
    }

    private static float[] CreateMatrix()
    {
        var matrix = new float[64];
        for (var k = 0; k < 8; k++)
        {
            for (var u = 0; u < 8; u++)
            {
                // Computed in double and rounded to float once. For u = 4 the entry is 1 at k = 0
                // (√2 · cos 45°) and -1 at k = 1 (√2 · cos 135°). The root of 2 gives all eight
                // frequencies the same scale, 2√2 times the orthonormal DCT, so the row pass
                // leaves no factor that varies with u.
                matrix[(k * 8) + u] = (float)((u == 0 ? 1.0 : Math.Sqrt(2.0)) * Math.Cos((((2 * k) + 1) * u * Math.PI) / 16.0));
            }
        }

        return matrix;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transform256(ref float block, ref float multipliers, ref int coefficients)
    {
        ref var m = ref MemoryMarshal.GetArrayDataReference(Matrix);
        Span<Vector256<float>> rows = stackalloc Vector256<float>[8];
        for (var r = 0; r < 8; r++)
        {
            ref var s = ref Unsafe.Add(ref block, r * 8);
            // Lane u gathers frequency u: a flat row of 10s ends with 80 in lane 0 and about 0 in
            // the others. The products are added in the order k = 0 to 7, as on the other paths,
            // because float addition in another order can round differently.
            var sum = Vector256.Create(s) * Vector256.LoadUnsafe(ref m, 0);
            sum += Vector256.Create(Unsafe.Add(ref s, 1)) * Vector256.LoadUnsafe(ref m, 8);
            sum += Vector256.Create(Unsafe.Add(ref s, 2)) * Vector256.LoadUnsafe(ref m, 16);
            sum += Vector256.Create(Unsafe.Add(ref s, 3)) * Vector256.LoadUnsafe(ref m, 24);
            sum += Vector256.Create(Unsafe.Add(ref s, 4)) * Vector256.LoadUnsafe(ref m, 32);
            sum += Vector256.Create(Unsafe.Add(ref s, 5)) * Vector256.LoadUnsafe(ref m, 40);
            sum += Vector256.Create(Unsafe.Add(ref s, 6)) * Vector256.LoadUnsafe(ref m, 48);
            sum += Vector256.Create(Unsafe.Add(ref s, 7)) * Vector256.LoadUnsafe(ref m, 56);
            rows[r] = sum;
        }

        Columns(rows);
        var low = Vector256.Create(-1023);
        var high = Vector256.Create(1023);
        for (var v = 0; v < 8; v++)
        {
            // Row v arrives at 8 times the JPEG coefficient, times √2 · cos(vπ/16) for v above 0,
            // and the multiplier must undo that as well as divide by the quantiser step. A flat
            // block of 10s has 640 in its first lane where the JPEG value is 80; with a step of 16
            // the multiplier is 1/128 and the result 5.
            var scaled = rows[v] * Vector256.LoadUnsafe(ref multipliers, (nuint)(v * 8));
            var quantised = Vector256.ConvertToInt32(Vector256.Round(scaled));
            // The bound keeps an AC value within 10 bits and the difference of two DC values
            // within 2046, which is 11 bits, the largest sizes the baseline Huffman tables have
            // codes for. A block of -128s with a step of 1 would give -1024 and is stored as
            // -1023.
            Vector256.Min(Vector256.Max(quantised, low), high).StoreUnsafe(ref coefficients, (nuint)(v * 8));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Transform128(ref float block, ref float multipliers, ref int coefficients)
    {
        ref var m = ref MemoryMarshal.GetArrayDataReference(Matrix);
        // Each 8-lane row is split in two: left holds frequencies 0 to 3, right 4 to 7, hence the
        // offset of 4 into the matrix, the multipliers and the output.
        Span<Vector128<float>> left = stackalloc Vector128<float>[8];
        Span<Vector128<float>> right = stackalloc Vector128<float>[8];
        for (var r = 0; r < 8; r++)
        {
            ref var s = ref Unsafe.Add(ref block, r * 8);
            var x = Vector128.Create(s);
            var sumLeft = x * Vector128.LoadUnsafe(ref m, 0);
            var sumRight = x * Vector128.LoadUnsafe(ref m, 4);
            for (var k = 1; k < 8; k++)
            {
                x = Vector128.Create(Unsafe.Add(ref s, k));
                sumLeft += x * Vector128.LoadUnsafe(ref m, (nuint)(k * 8));
                sumRight += x * Vector128.LoadUnsafe(ref m, (nuint)((k * 8) + 4));
            }

            left[r] = sumLeft;
            right[r] = sumRight;
        }

        // Columns never mixes lanes, so the halves can be transformed separately.
        Columns(left);
        Columns(right);
        var low = Vector128.Create(-1023);
        var high = Vector128.Create(1023);
        for (var v = 0; v < 8; v++)
        {
            var at = (nuint)(v * 8);
            var quantisedLeft = Vector128.ConvertToInt32(Vector128.Round(left[v] * Vector128.LoadUnsafe(ref multipliers, at)));
            var quantisedRight = Vector128.ConvertToInt32(Vector128.Round(right[v] * Vector128.LoadUnsafe(ref multipliers, at + 4)));
            Vector128.Min(Vector128.Max(quantisedLeft, low), high).StoreUnsafe(ref coefficients, at);
            Vector128.Min(Vector128.Max(quantisedRight, low), high).StoreUnsafe(ref coefficients, at + 4);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void TransformScalar(ReadOnlySpan<float> block, ReadOnlySpan<float> multipliers, Span<int> coefficients)
    {
        var m = Matrix;
        Span<float> rows = stackalloc float[64];
        for (var r = 0; r < 8; r++)
        {
            for (var u = 0; u < 8; u++)
            {
                // Starts from the k = 0 product rather than from zero, to match the sequence of
                // additions in the vector routines.
                var sum = block[r * 8] * m[u];
                for (var k = 1; k < 8; k++)
                {
                    sum += block[(r * 8) + k] * m[(k * 8) + u];
                }

                rows[(r * 8) + u] = sum;
            }
        }

        Span<float> column = stackalloc float[8];
        for (var u = 0; u < 8; u++)
        {
            for (var r = 0; r < 8; r++)
            {
                // The column is copied out because the scalar Columns works on eight adjacent
                // floats; the results go back with a stride of 8.
                column[r] = rows[(r * 8) + u];
            }

            Columns(column);
            for (var v = 0; v < 8; v++)
            {
                // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2; a cast alone
                // would truncate.
                var quantised = (int)MathF.Round(column[v] * multipliers[(v * 8) + u]);
                coefficients[(v * 8) + u] = Math.Clamp(quantised, -1023, 1023);
            }
        }
    }

    // The fast DCT down the columns, in place; the three copies differ only in the type of a lane group.
    private static void Columns(Span<Vector256<float>> d)
    {
        // All eight inputs are read into sums and differences before anything is stored, which is
        // what allows the work to be done in place. The sums feed the even outputs, the
        // differences the odd ones.
        var tmp0 = d[0] + d[7];
        var tmp7 = d[0] - d[7];
        var tmp1 = d[1] + d[6];
        var tmp6 = d[1] - d[6];
        var tmp2 = d[2] + d[5];
        var tmp5 = d[2] - d[5];
        var tmp3 = d[3] + d[4];
        var tmp4 = d[3] - d[4];

        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;
        // A column of 1s gives tmp10 = tmp11 = 4, so d[0] is 8 and d[4], d[2] and d[6] are 0.
        d[0] = tmp10 + tmp11;
        d[4] = tmp10 - tmp11;
        var z1 = (tmp12 + tmp13) * C4;
        d[2] = tmp13 + z1;
        d[6] = tmp13 - z1;

        // These three names are reused for the odd half, so the even outputs must be finished
        // first.
        tmp10 = tmp4 + tmp5;
        tmp11 = tmp5 + tmp6;
        tmp12 = tmp6 + tmp7;
        // The shared term z5 makes z2 equal tmp10 · cos(2π/16) - tmp12 · C6 and z4 equal tmp12 ·
        // cos(2π/16) + tmp10 · C6.
        var z5 = (tmp10 - tmp12) * C6;
        var z2 = (tmp10 * C2MinusC6) + z5;
        var z4 = (tmp12 * C2PlusC6) + z5;
        var z3 = tmp11 * C4;
        var z11 = tmp7 + z3;
        var z13 = tmp7 - z3;
        d[5] = z13 + z2;
        d[3] = z13 - z2;
        d[1] = z11 + z4;
        d[7] = z11 - z4;
    }

    /// <summary>
    /// Runs once for each half of the block, on four columns at a time.
    /// </summary>
    private static void Columns(Span<Vector128<float>> d)
    {
        var tmp0 = d[0] + d[7];
        var tmp7 = d[0] - d[7];
        var tmp1 = d[1] + d[6];
        var tmp6 = d[1] - d[6];
        var tmp2 = d[2] + d[5];
        var tmp5 = d[2] - d[5];
        var tmp3 = d[3] + d[4];
        var tmp4 = d[3] - d[4];

        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;
        d[0] = tmp10 + tmp11;
        d[4] = tmp10 - tmp11;
        var z1 = (tmp12 + tmp13) * C4;
        d[2] = tmp13 + z1;
        d[6] = tmp13 - z1;

        tmp10 = tmp4 + tmp5;
        tmp11 = tmp5 + tmp6;
        tmp12 = tmp6 + tmp7;
        var z5 = (tmp10 - tmp12) * C6;
        var z2 = (tmp10 * C2MinusC6) + z5;
        var z4 = (tmp12 * C2PlusC6) + z5;
        var z3 = tmp11 * C4;
        var z11 = tmp7 + z3;
        var z13 = tmp7 - z3;
        d[5] = z13 + z2;
        d[3] = z13 - z2;
        d[1] = z11 + z4;
        d[7] = z11 - z4;
    }

    /// <summary>
    /// Takes a single column, so TransformScalar calls it eight times per block. Regrouping a sum
    /// here alone could change the rounding and make this path differ from the vector ones.
    /// </summary>
    private static void Columns(Span<float> d)
    {
        var tmp0 = d[0] + d[7];
        var tmp7 = d[0] - d[7];
        var tmp1 = d[1] + d[6];
        var tmp6 = d[1] - d[6];
        var tmp2 = d[2] + d[5];
        var tmp5 = d[2] - d[5];
        var tmp3 = d[3] + d[4];
        var tmp4 = d[3] - d[4];

        var tmp10 = tmp0 + tmp3;
        var tmp13 = tmp0 - tmp3;
        var tmp11 = tmp1 + tmp2;
        var tmp12 = tmp1 - tmp2;
        d[0] = tmp10 + tmp11;
        d[4] = tmp10 - tmp11;
        var z1 = (tmp12 + tmp13) * C4;
        d[2] = tmp13 + z1;
        d[6] = tmp13 - z1;

        tmp10 = tmp4 + tmp5;
        tmp11 = tmp5 + tmp6;
        tmp12 = tmp6 + tmp7;
        var z5 = (tmp10 - tmp12) * C6;
        var z2 = (tmp10 * C2MinusC6) + z5;
        var z4 = (tmp12 * C2PlusC6) + z5;
        var z3 = tmp11 * C4;
        var z11 = tmp7 + z3;
        var z13 = tmp7 - z3;
        d[5] = z13 + z2;
        d[3] = z13 - z2;
        d[1] = z11 + z4;
        d[7] = z11 - z4;
    }
}
