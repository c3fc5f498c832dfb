using NetVips;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui.Images;

/// <summary>
/// Baseline JPEG encoding (4:2:0 chroma, standard tables, no alpha) through the native picture library
/// shipped beside the app, whose JPEG codec uses the processor's vector units. Where that library cannot
/// be loaded (a platform without its build, a missing file), SkiaSharp encodes the same kind of file.
/// </summary>
public static class JpegEncoder
{
    private static readonly Lazy<(bool Native, string Note)> Library = new(LoadNative, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether the native library encodes (false: the SkiaSharp fallback does).</summary>
    public static bool UsesNativeLibrary => Library.Value.Native;

    /// <summary>The log line that says which library encodes, and why the fallback does when it does.</summary>
    public static string LibraryNote => Library.Value.Note;

    /// <summary>A baseline JPEG of <paramref name="image"/> at <paramref name="quality"/> (0 to 100); alpha is dropped.</summary>
    public static byte[] Encode(RgbaImage image, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(RgbaImage), "The image has been destroyed.");
        }

        quality = Math.Clamp(quality, 1, 100);
        if (!Library.Value.Native)
        {
            return SkiaEncoders.EncodeJpeg(image, quality);
        }

        // The pixels are pinned while the library reads them, and released when the image is disposed.
        using var rgba = Image.NewFromMemory(image.Pixels, image.Width, image.Height, 4, Enums.BandFormat.Uchar);
        using var rgb = rgba.ExtractBand(0, 3);
        return rgb.JpegsaveBuffer(q: quality, optimizeCoding: false, interlace: false, subsampleMode: Enums.ForeignSubsample.On, keep: Enums.ForeignKeep.None);
    }

    /// <summary>Loads the native library now (off the main loop, at start) so that the first order pays nothing for it.</summary>
    public static void WarmUp()
    {
        if (Library.Value.Native)
        {
            Encode(new RgbaImage(16, 16), 75);
        }
    }

    private static (bool, string) LoadNative()
    {
        try
        {
            if (!ModuleInitializer.VipsInitialized)
            {
                return (false, "JPEG: the native library is not available (" + ModuleInitializer.Exception?.Message + "); SkiaSharp encodes");
            }

            // The operation cache would keep references to pictures made from our (pinned) buffers.
            NetVips.Cache.Max = 0;
            NetVips.Cache.MaxFiles = 0;
            NetVips.Cache.MaxMem = 0;
            return (true, "JPEG: encoded by libvips " + NetVips.NetVips.Version(0) + "." + NetVips.NetVips.Version(1) + "." + NetVips.NetVips.Version(2));
        }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            return (false, "JPEG: the native library could not be loaded (" + ex.Message + "); SkiaSharp encodes");
        }
    }
}
