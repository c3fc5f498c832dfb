/*
 * Draws the benchmark's own test images and measures how much of an image is visible. Sketch takes
 * its randomness from two fixed seeds and Watermark computes alpha from coordinates alone, so the
 * same size gives the same pixels on each call. Both fill rows from the top with four bytes a
 * pixel, alpha last, and OpaqueShare reads that layout back. The methods share no state and can be
 * called in any order.
 */
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>Deterministic stand-ins for a pencil sketch and an event watermark.</summary>
internal static class Pictures
{
    /// <summary>
    /// A dense pencil drawing: grained paper under soft shaded areas of cross-hatching with graphite
    /// grain, and a few hundred dark strokes. Nearly every pixel differs from its neighbours, as in a
    /// scanned or painted sketch, so PNG sizes and times are those of a real order.
    /// </summary>
    public static RgbaImage Sketch(int width, int height)
    {
        var random = new Random(1590);
        var state = 2120u;
        var pixels = new byte[width * height * 4];
        // ToArray matters here: left lazy, the query would run again for each pixel and draw new
        // patches. The order of the draws is part of the picture too.
        var blobs = Enumerable.Range(0, 14).Select(_ => (X: random.NextDouble() * width, Y: random.NextDouble() * height, R: 150 + (random.NextDouble() * 380), Angle: random.NextDouble() * Math.PI)).ToArray();
        for (var row = 0; row < height; row++)
        {
            for (var x = 0; x < width; x++)
            {
                double shade = 0, hatch = 0;
                foreach (var blob in blobs)
                {
                    var dx = x - blob.X;
                    var dy = row - blob.Y;
                    var weight = Math.Exp(-((dx * dx) + (dy * dy)) / (blob.R * blob.R));
                    // Patches fade out at about 2.15 R from their centre, where exp(-d²/R²) falls
                    // below 0.01; skipping them there saves the sine.
                    if (weight < 0.01)
                    {
                        continue;
                    }

                    shade += weight;
                    hatch += weight * (0.5 + (0.5 * Math.Sin(((x * Math.Cos(blob.Angle)) + (row * Math.Sin(blob.Angle))) * 0.9)));
                }

                shade = Math.Min(shade, 1);
                // One xorshift step per pixel; a nonzero seed never reaches zero, where the
                // sequence would stick.
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                var grain = (int)(state % 13) - 6;
                var graphite = (int)((state >> 8) % 41);
                var paper = 238 + (int)(3 * Math.Sin((x * 0.013) + (row * 0.007))) + grain;
                // Hatch is not capped as shade is, so their ratio can pass 1 and needs the Min.
                // The 1e-6 avoids 0/0 on bare paper.
                var value = Math.Clamp(paper - (int)((shade * 90 * Math.Min(hatch / Math.Max(shade, 1e-6), 1)) + (shade * graphite)), 0, 255);
                var at = ((row * width) + x) * 4;
                pixels[at] = (byte)value;
                pixels[at + 1] = (byte)value;
                pixels[at + 2] = (byte)Math.Max(value - 5, 0);
                pixels[at + 3] = 255;
            }
        }

        // Strokes go over the finished shading in unit steps, turning at most 0.1 radian each.
        // They leave alpha at the 255 set above.
        for (var stroke = 0; stroke < 600; stroke++)
        {
            double x = random.Next(width), y = random.Next(height);
            var angle = random.NextDouble() * Math.PI * 2;
            var shade = random.Next(30, 120);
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
                pixels[at] = pixels[at + 1] = pixels[at + 2] = (byte)Math.Clamp(shade + random.Next(-15, 16), 0, 255);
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
                // Distance to the nearest edge: alpha runs from 255 at 0 to 21 at 39, and from 40
                // inwards the frame ends.
                var frame = Math.Min(Math.Min(x, width - 1 - x), Math.Min(row, height - 1 - row));
                // Cells of 24 pixels, with each third diagonal left clear: at row 1872, x = 240
                // gives (10 + 78) % 3 = 1 and is drawn, x = 216 gives 0 and is not.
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

    /// <summary>
    /// Counts pixels with any alpha above zero, so faint ones weigh as much as fully opaque ones.
    /// </summary>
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
