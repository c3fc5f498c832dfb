using Quorvel.Ui.Images.Jpeg;

namespace Quorvel.Ui.Images;

/// <summary>
/// Baseline JPEG encoding (4:2:0 chroma, standard tables, no alpha) by the app's own encoder, which
/// needs no native files: the colour conversion and the transform run on the processor's vector units
/// (256 or 128 bits wide, plain code where there are none) and a few bands of the picture are coded
/// side by side. Every platform the app is published for encodes the same way.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// How many bands are coded at once: measured on a 1590 x 2120 sketch, four workers take the encoding
    /// from about 38 ms to about 11 ms of wall time for about the same processor time; more save little
    /// and take cores from the window and the upload.
    /// </summary>
    public static int Workers { get; } = Math.Clamp(Environment.ProcessorCount, 1, 4);

    /// <summary>The log line that says which encoder is in use, with its vector width and workers.</summary>
    public static string LibraryNote { get; } = "JPEG: encoded by the app's own encoder (" + Describe(BaselineJpegEncoder.BestPath) + ", " + Workers + (Workers == 1 ? " worker)" : " workers)");

    /// <summary>A baseline JPEG of <paramref name="image"/> at <paramref name="quality"/> (clamped to 1..100); alpha is dropped.</summary>
    public static byte[] Encode(RgbaImage image, int quality) => BaselineJpegEncoder.Encode(image, quality, BaselineJpegEncoder.BestPath, Workers);

    /// <summary>The same encoding on a chosen vector path and worker count (for tests and the bench).</summary>
    internal static byte[] Encode(RgbaImage image, int quality, JpegVectorPath path, int workers) => BaselineJpegEncoder.Encode(image, quality, path, workers);

    /// <summary>Runs the encoder once on a small picture of several bands (off the main loop, at start) so that the first order does not pay for compiling it.</summary>
    public static void WarmUp() => Encode(new RgbaImage(32, (BaselineJpegEncoder.McuRowsPerBand * 16) + 16), 75);

    private static string Describe(JpegVectorPath path) => path switch
    {
        JpegVectorPath.Vector256 => "256-bit vectors",
        JpegVectorPath.Vector128 => "128-bit vectors",
        _ => "no vector units",
    };
}
