/*
 * Encodes one sketch with two JPEG encoders and prints Markdown tables of size, time and quality.
 * Run passes each encoder as a delegate to Measure, which times it, calls Psnr to compare the
 * decoded file with the sketch, and returns one tuple of figures. The first table's tuples are
 * kept by encoder name and quality because the summary sentence reads them back. The later rows,
 * for worker counts and vector paths, use only the times. Targets are printed as text and not
 * checked.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Ui.Images;
using Quorvel.Ui.Images.Jpeg;

namespace Quorvel.Bench;

/// <summary>
/// The app's JPEG encoder beside libvips on the same sketch in the same run: file size, median wall
/// time, processor time per encoding (all threads of the process), and the PSNR of each file decoded
/// again against the sketch's RGB, at quality 75 (the upload's) and 90.
/// </summary>
internal static class JpegComparison
{
    /// <summary>Prints the comparison table and the targets beside it.</summary>
    public static void Run(RgbaImage sketch, int runs)
    {
        using var vips = new VipsReference(sketch, sketch, PngEncoder.DefaultLevel);
        // The slice drops the note's first six characters, so this heading depends on how that
        // note begins.
        Console.WriteLine($"JPEG of the {sketch.Width} x {sketch.Height} sketch: {JpegEncoder.LibraryNote[6..]}, beside libvips {NetVips.NetVips.Version(0)}.{NetVips.NetVips.Version(1)}.{NetVips.NetVips.Version(2)}; {runs} runs each.");
        Console.WriteLine("| encoder | quality | bytes | wall (median) | processor time per file | PSNR vs the sketch |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        var figures = new Dictionary<(string, int), (long Bytes, double Wall, double Cpu, double Psnr)>();
        foreach (var quality in new[] { 75, 90 })
        {
            figures[("ours", quality)] = Measure(sketch, runs, () => JpegEncoder.Encode(sketch, quality));
            figures[("libvips", quality)] = Measure(sketch, runs, () => vips.Jpeg(quality));
            foreach (var name in new[] { "ours", "libvips" })
            {
                var f = figures[(name, quality)];
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | q{1} | {2:N0} | {3:F1} ms | {4:F1} ms | {5:F2} dB |", name, quality, f.Bytes, f.Wall, f.Cpu, f.Psnr));
            }
        }

        var ours = figures[("ours", 75)];
        var lib = figures[("libvips", 75)];
        // The two-part formats print a sign on increases too: 1,010,000 bytes against 1,000,000
        // shows as +1.00 %. A negative PSNR difference means more error than libvips.
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "q75: size {0:+0.00;-0.00} % against libvips (target within 2 %), wall {1:F1} ms against {2:F1} ms (target no worse), processor time {3:F1} ms against {4:F1} ms; PSNR {5:+0.00;-0.00} dB at q75 and {6:+0.00;-0.00} dB at q90 against libvips (target within 0.3 dB).",
            100.0 * (ours.Bytes - lib.Bytes) / lib.Bytes,
            ours.Wall,
            lib.Wall,
            ours.Cpu,
            lib.Cpu,
            ours.Psnr - lib.Psnr,
            figures[("ours", 90)].Psnr - figures[("libvips", 90)].Psnr));

        // What the workers and the vector paths buy: wall and processor time of the q75 file.
        Console.WriteLine("| ours at q75 | wall (median) | processor time per file |");
        Console.WriteLine("| --- | --- | --- |");
        // Quality and vector path stay fixed, so only the worker count differs between these rows.
        foreach (var workers in new[] { 1, 2, 3, 4, 6, 8 })
        {
            var f = Measure(sketch, runs, () => JpegEncoder.Encode(sketch, 75, BaselineJpegEncoder.BestPath, workers));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} worker{1}{2} | {3:F1} ms | {4:F1} ms |", workers, workers == 1 ? "" : "s", workers == JpegEncoder.Workers ? " (the app's)" : "", f.Wall, f.Cpu));
        }

        // One worker keeps the gain from threading out of the comparison between paths.
        foreach (var path in new[] { JpegVectorPath.Scalar, JpegVectorPath.Vector128, JpegVectorPath.Vector256 })
        {
            var f = Measure(sketch, runs, () => JpegEncoder.Encode(sketch, 75, path, 1));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0}, 1 worker | {1:F1} ms | {2:F1} ms |", path, f.Wall, f.Cpu));
        }

        Console.WriteLine();
    }

    private static (long Bytes, double Wall, double Cpu, double Psnr) Measure(RgbaImage sketch, int runs, Func<byte[]> encode)
    {
        // Two untimed encodings warm the code up. The first one's output supplies the size and
        // PSNR, so those figures describe that file and not the timed ones.
        var file = encode();
        encode();
        var process = Process.GetCurrentProcess();
        var times = new List<double>(runs);
        // Process caches its figures, so each reading of the processor time needs a refresh first.
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            encode();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        process.Refresh();
        // Ten runs costing 400 ms in total give 40 ms per file. This can exceed the wall time when
        // several threads share the work.
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / runs;
        times.Sort();
        // An even count takes the upper middle, index 2 of 4 sorted times. Psnr decodes only after
        // both measurements have ended, so its cost is in neither.
        return (file.Length, times[times.Count / 2], cpu, Psnr(sketch, file));
    }

    /// <summary>The PSNR of the decoded file against the sketch's RGB channels (alpha left out), in dB.</summary>
    public static double Psnr(RgbaImage source, byte[] jpeg)
    {
        var decoded = ImageCodecs.Decode(jpeg) ?? throw new InvalidOperationException("The JPEG did not decode.");
        var a = source.Pixels;
        var b = decoded.Pixels;
        double sum = 0;
        // Each pixel takes four values and the fourth is skipped. One index serves both arrays, so
        // the decoded image must have the source's dimensions.
        for (var i = 0; i < a.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                var d = a[i + c] - b[i + c];
                sum += d * d;
            }
        }

        var mse = sum / (source.Width * (double)source.Height * 3);
        // If each channel is off by 1, mse is 1 and the result is 10 * log10(65025), about 48.13
        // dB. Identical pixels would divide by zero, hence the infinity.
        return mse == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / mse);
    }
}
