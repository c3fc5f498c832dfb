namespace Quorvel.Desktop;

/// <summary>
/// Halves RGBA pictures for upload: each step averages blocks of 2 x 2 pixels (rounded), as the
/// renderer's own mipmaps do, so a picture that goes up halved looks as it did at full size with its
/// mipmaps. An odd last row or column is averaged with itself.
/// </summary>
internal static class PictureHalving
{
    /// <summary>The pixels of <paramref name="pixels"/> (<paramref name="width"/> x <paramref name="height"/>, RGBA) halved <paramref name="times"/> times, with their size.</summary>
    public static (byte[] Pixels, int Width, int Height) Halve(byte[] pixels, int width, int height, int times)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixels.Length, checked(width * height * 4));
        var current = pixels;
        for (var i = 0; i < times && (width > 1 || height > 1); i++)
        {
            var halfWidth = (width + 1) / 2;
            var halfHeight = (height + 1) / 2;
            var half = GC.AllocateUninitializedArray<byte>(halfWidth * halfHeight * 4);
            HalveOnce(current, width, height, half, halfWidth, halfHeight);
            current = half;
            width = halfWidth;
            height = halfHeight;
        }

        return (current, width, height);
    }

    private static void HalveOnce(byte[] source, int width, int height, byte[] target, int halfWidth, int halfHeight)
    {
        var stride = width * 4;
        for (var y = 0; y < halfHeight; y++)
        {
            var top = source.AsSpan(2 * y * stride, stride);
            var bottom = source.AsSpan(Math.Min((2 * y) + 1, height - 1) * stride, stride);
            var row = target.AsSpan(y * halfWidth * 4, halfWidth * 4);
            for (var x = 0; x < halfWidth; x++)
            {
                var left = 8 * x;
                var right = Math.Min((2 * x) + 1, width - 1) * 4;
                for (var c = 0; c < 4; c++)
                {
                    row[(4 * x) + c] = (byte)((top[left + c] + top[right + c] + bottom[left + c] + bottom[right + c] + 2) >> 2);
                }
            }
        }
    }
}
