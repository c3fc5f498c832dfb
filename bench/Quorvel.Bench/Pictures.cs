using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>Deterministic stand-ins for a pencil sketch and an event watermark.</summary>
internal static class Pictures
{
    /// <summary>Off-white paper with a faint grain and a few hundred dark strokes.</summary>
    public static RgbaImage Sketch(int width, int height)
    {
        var random = new Random(1590);
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var grain = (byte)(236 + random.Next(8));
            pixels[i] = grain;
            pixels[i + 1] = grain;
            pixels[i + 2] = (byte)(grain - 6);
            pixels[i + 3] = 255;
        }

        for (var stroke = 0; stroke < 600; stroke++)
        {
            double x = random.Next(width), y = random.Next(height);
            var angle = random.NextDouble() * Math.PI * 2;
            var shade = (byte)random.Next(30, 120);
            for (var step = 0; step < 400; step++)
            {
                angle += (random.NextDouble() - 0.5) * 0.2;
                x += Math.Cos(angle);
                y += Math.Sin(angle);
                if (x < 1 || y < 1 || x >= width - 1 || y >= height - 1)
                {
                    break;
                }

                var at = (((int)y * width) + (int)x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = shade;
            }
        }

        return new RgbaImage(width, height, pixels);
    }

    /// <summary>Transparent except a frame and a logo band along the bottom, with soft edges.</summary>
    public static RgbaImage Watermark(int width, int height)
    {
        var image = new RgbaImage(width, height);
        var pixels = image.Pixels;
        for (var row = 0; row < height; row++)
        {
            for (var x = 0; x < width; x++)
            {
                var frame = Math.Min(Math.Min(x, width - 1 - x), Math.Min(row, height - 1 - row));
                var band = row > height - 260 && x > 200 && x < width - 200 && ((x / 24) + (row / 24)) % 3 != 0;
                byte alpha = frame < 40 ? (byte)(255 - (frame * 6)) : band ? (byte)200 : (byte)0;
                if (alpha == 0)
                {
                    continue;
                }

                var at = ((row * width) + x) * 4;
                pixels[at] = 250;
                pixels[at + 1] = 60;
                pixels[at + 2] = 90;
                pixels[at + 3] = alpha;
            }
        }

        return image;
    }

    public static double OpaqueShare(RgbaImage image)
    {
        long visible = 0;
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            visible += image.Pixels[i] != 0 ? 1 : 0;
        }

        return (double)visible / (image.Width * image.Height);
    }
}
