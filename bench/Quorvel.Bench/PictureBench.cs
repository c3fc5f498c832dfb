using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// The picture work of one order, step by step: decoding the picked PNG, stamping and encoding the
/// gallery copy, the JPEG of the upload and the Base64 PNG of a cached order. Each step is timed with
/// the app's codecs, with SkiaSharp's encoders as the app used them before, and with libvips doing the
/// same work, and printed beside the reference figures of the task that set the targets.
/// </summary>
internal static class PictureBench
{
    /// <summary>The reference run the targets come from: SkiaSharp, then libvips (ms).</summary>
    private static readonly (string Step, double Skia, double Vips)[] Reference =
    [
        ("decode the PNG", 54, 62),
        ("stamp + PNG of the watermarked copy", 171, 95),
        ("JPEG q75", 71, 42),
        ("PNG + Base64 of the sketch", 153, 84),
        ("total", 468, 287),
    ];

    /// <summary>Times every step with each engine, prints the table and returns the app's medians.</summary>
    public static PictureFigures Run(RgbaImage sketch, RgbaImage watermark, byte[] sketchFile, int runs)
    {
        Console.WriteLine($"Picture work of one order, {sketch.Width} x {sketch.Height} sketch; {runs} runs each, median. {JpegEncoder.LibraryNote}.");
        var ours = new[]
        {
            Harness.Measure("  ours: decode the PNG", runs, () => ImageCodecs.Decode(sketchFile)),
            Harness.Measure("  ours: stamp + PNG of the copy", runs, () => ImageCodecs.EncodePng(CreateWatermark.StampedCopy(sketch, watermark))),
            Harness.Measure("  ours: JPEG q75", runs, () => ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality)),
            Harness.Measure("  ours: PNG + Base64 of the sketch", runs, () => Utilities.ToBase64String(sketch)),
        };
        var before = new[]
        {
            ours[0],
            Harness.Measure("  before (SkiaSharp): stamp + PNG", runs, () => SkiaEncoders.EncodePng(CreateWatermark.StampedCopy(sketch, watermark))),
            Harness.Measure("  before (SkiaSharp): JPEG q75", runs, () => SkiaEncoders.EncodeJpeg(sketch, Utilities.JpegQuality)),
            Harness.Measure("  before (SkiaSharp): PNG + Base64", runs, () => Convert.ToBase64String(SkiaEncoders.EncodePng(sketch))),
        };
        double[] vips;
        using (var reference = new VipsReference(sketch, watermark, PngEncoder.DefaultLevel))
        {
            vips =
            [
                Harness.Measure("  libvips: decode the PNG", runs, () => reference.Decode(sketchFile)),
                Harness.Measure("  libvips: stamp + PNG of the copy", runs, reference.StampAndPng),
                Harness.Measure("  libvips: JPEG q75", runs, () => reference.Jpeg()),
                Harness.Measure("  libvips: PNG + Base64 of the sketch", runs, () => Convert.ToBase64String(reference.Png())),
            ];
        }

        var jpegFile = ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality);
        Harness.Measure("  thumbnail 150 x 200 of the PNG", runs, () => ImageCodecs.DecodeThumbnail(sketchFile, 150, 200));
        Harness.Measure("  thumbnail 150 x 200 of the JPEG", runs, () => ImageCodecs.DecodeThumbnail(jpegFile, 150, 200));
        Harness.Measure("  full decode of the JPEG", runs, () => ImageCodecs.Decode(jpegFile));

        var png = ImageCodecs.EncodePng(sketch).Length;
        var jpeg = ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality).Length;
        var pngBefore = SkiaEncoders.EncodePng(sketch).Length;
        var jpegBefore = SkiaEncoders.EncodeJpeg(sketch, Utilities.JpegQuality).Length;

        Console.WriteLine();
        Console.WriteLine("| step | ours now | ours before (SkiaSharp) | libvips, same zlib level, this run | reference: SkiaSharp | reference: libvips |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        for (var i = 0; i < Reference.Length; i++)
        {
            var now = i < 4 ? ours[i] : ours.Sum();
            var old = i < 4 ? before[i] : before.Sum();
            var lib = i < 4 ? vips[i] : vips.Sum();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:F0} ms | {2:F0} ms | {3:F0} ms | {4:F0} ms | {5:F0} ms |", Reference[i].Step, now, old, lib, Reference[i].Skia, Reference[i].Vips));
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Total {0:F0} ms (target at most 230 ms, 0.8 x the reference libvips total; 0.8 x this run's libvips total is {1:F0} ms).", ours.Sum(), 0.8 * vips.Sum()));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "PNG of the sketch {0:N0} bytes, before {1:N0} ({2:+0.0;-0.0} %; target: no larger). JPEG {3:N0} bytes, before {4:N0} ({5:+0.0;-0.0} %; target: within 2 %).", png, pngBefore, 100.0 * (png - pngBefore) / pngBefore, jpeg, jpegBefore, 100.0 * (jpeg - jpegBefore) / jpegBefore));
        Console.WriteLine("(Reference figures: one earlier run on this machine, medians of 9, on a dense 1590 x 2120 sketch, as given in the task.)");
        Console.WriteLine();
        JpegComparison.Run(sketch, runs);
        return new PictureFigures(ours[0], ours[1], ours[2], ours[3], png, jpeg);
    }
}

/// <summary>The app's medians of one order's picture work (ms) and the sizes of its two files.</summary>
internal readonly record struct PictureFigures(double DecodeMs, double StampPngMs, double JpegMs, double PngBase64Ms, long PngBytes, long JpegBytes)
{
    public double TotalMs => DecodeMs + StampPngMs + JpegMs + PngBase64Ms;
}
