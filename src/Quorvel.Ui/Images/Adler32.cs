using System.Runtime.CompilerServices;

namespace Quorvel.Ui.Images;

/// <summary>The Adler-32 checksum of zlib streams, with the combination of the sums of two adjacent pieces.</summary>
internal static class Adler32
{
    private const uint Modulus = 65521;

    /// <summary>The most bytes that can be summed before the 32-bit sums must be reduced.</summary>
    private const int BlockLength = 5552;

    /// <summary>The Adler-32 of <paramref name="data"/>, starting from <paramref name="adler"/> (1 for a fresh sum).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Compute(ReadOnlySpan<byte> data, uint adler = 1)
    {
        var a = adler & 0xFFFF;
        var b = adler >> 16;
        while (!data.IsEmpty)
        {
            var block = data[..Math.Min(BlockLength, data.Length)];
            data = data[block.Length..];
            var i = 0;
            for (; i + 4 <= block.Length; i += 4)
            {
                a += block[i];
                b += a;
                a += block[i + 1];
                b += a;
                a += block[i + 2];
                b += a;
                a += block[i + 3];
                b += a;
            }

            for (; i < block.Length; i++)
            {
                a += block[i];
                b += a;
            }

            a %= Modulus;
            b %= Modulus;
        }

        return (b << 16) | a;
    }

    /// <summary>
    /// The Adler-32 of two pieces laid end to end, from the sum of each and the length of the second:
    /// the first sum carries over, and the second one counts every byte of the first piece once more
    /// for each byte of the second.
    /// </summary>
    public static uint Combine(uint first, uint second, long secondLength)
    {
        var remainder = (uint)(secondLength % Modulus);
        var a1 = first & 0xFFFF;
        var b1 = first >> 16;
        var a2 = second & 0xFFFF;
        var b2 = second >> 16;
        var a = (a1 + a2 + Modulus - 1) % Modulus;
        var b = (uint)((((ulong)remainder * a1) + b1 + b2 + Modulus - remainder) % Modulus);
        return (b << 16) | a;
    }
}
