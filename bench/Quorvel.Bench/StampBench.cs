using System.Diagnostics;
using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// Stamping the events' 1590 x 2120 watermark onto sketches of other 3:4 sizes, where it is scaled to
/// the sketch first: the copy and stamp alone, and with the PNG the gallery save encodes. The figures
/// are medians beside the process's peak working set, since a 6000 x 8000 copy is 192 MB by itself.
/// </summary>
internal static class StampBench
{
    public static void Run(RgbaImage watermark, int runs)
    {
        Console.WriteLine($"Stamping a {watermark.Width} x {watermark.Height} watermark onto sketches of other sizes (scaled first); {runs} runs each, median.");
        foreach (var (width, height) in new[] { (795, 1060), (1590, 2120), (3000, 4000), (6000, 8000) })
        {
            // A plain opaque sketch: the stamp's cost does not depend on the sketch's content.
            var pixels = new byte[width * height * 4];
            pixels.AsSpan().Fill(230);
            var sketch = new RgbaImage(width, height, pixels);
            Harness.Measure($"  {width} x {height}: copy + stamp", runs, () => CreateWatermark.StampedCopy(sketch, watermark));
            Harness.Measure($"  {width} x {height}: copy + stamp + PNG", Math.Min(runs, 3), () => ImageCodecs.EncodePng(CreateWatermark.StampedCopy(sketch, watermark)));
        }

        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Peak working set of the process so far: {0:F0} MB.", process.PeakWorkingSet64 / 1048576.0));
        Console.WriteLine();
    }
}
