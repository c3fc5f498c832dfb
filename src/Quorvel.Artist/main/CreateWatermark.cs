using System.Runtime.CompilerServices;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Stamps an event's watermark onto a copy of a sketch and saves pictures to the gallery. The
/// operations keep no state and never change the images passed in.
/// </summary>
public static class CreateWatermark
{
    /// <summary>The gallery album (and development file name) of every watermarked copy.</summary>
    public const string WatermarkedAlbum = "testyWatermarked";

    /// <summary>The file-name pattern handed to the gallery; the gallery fills in {0}.</summary>
    public const string GalleryFileNamePattern = "My img {0}.png";

    /// <summary>
    /// Returns a new image: <paramref name="sketch"/> with every watermark pixel whose alpha is above 0
    /// written over it whole (no blending, the watermark's own alpha kept). Both images are addressed
    /// from the lower-left corner: a larger watermark contributes its lower-left part of the sketch's
    /// size; a smaller one covers only its own area and leaves the rest of the sketch as it was.
    /// The copy is also saved to the gallery album <see cref="WatermarkedAlbum"/>.
    /// </summary>
    public static RgbaImage AddWatermark(RgbaImage sketch, RgbaImage watermark)
    {
        var copy = StampedCopy(sketch, watermark);
        saveSketch(copy, WatermarkedAlbum);
        return copy;
    }

    /// <summary>
    /// The compositing of <see cref="AddWatermark"/> without the gallery save: a new image, the sketch
    /// with the watermark stamped on it. It touches nothing but the two images, so it may run off the
    /// main loop (<see cref="SaveStampedCopy"/> does that and the save together).
    /// </summary>
    public static RgbaImage StampedCopy(RgbaImage sketch, RgbaImage watermark)
    {
        ArgumentNullException.ThrowIfNull(watermark);
        var copy = duplicateTexture(sketch);
        if (watermark.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(watermark), "The watermark has been destroyed.");
        }

        Stamp(copy, watermark);
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// <see cref="AddWatermark"/> on the thread pool: stamps a copy of <paramref name="sketch"/>, encodes
    /// it and saves it as <see cref="saveSketch"/> does, all off the main loop. Call it on the loop and
    /// yield the result to wait until the copy is on disk; it is true when the copy was made (a failed
    /// save is logged and never stops an order), and <c>Error</c> tells why it could not be made.
    /// </summary>
    public static BackgroundWork<bool> SaveStampedCopy(RgbaImage sketch, RgbaImage watermark)
    {
        ArgumentNullException.ThrowIfNull(sketch);
        ArgumentNullException.ThrowIfNull(watermark);

        // The services are taken here, on the loop; the work only uses the gallery and the log.
        var services = Cache.Instance?.Services;
        return BackgroundWork.Run(() =>
        {
            // The copy is dropped once saved: its buffer serves the next order's copy.
            var copy = StampedCopy(sketch, watermark);
            try
            {
                Save(copy, WatermarkedAlbum, services);
            }
            finally
            {
                PixelBufferPool.Shared.Return(copy);
            }

            return true;
        });
    }

    /// <summary>A new readable image with the same size and pixels as <paramref name="source"/>.</summary>
    public static RgbaImage duplicateTexture(RgbaImage source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(source), "The image has been destroyed.");
        }

        var copy = PixelBufferPool.Shared.Clone(source);
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// Saves <paramref name="sketch"/>: in the development environment as the PNG file
    /// "Assets/UI/" + name + ".png" under the working directory, otherwise into the gallery album named
    /// <paramref name="sketchName"/>. A save that fails is logged; it never stops the caller.
    /// </summary>
    public static void saveSketch(RgbaImage sketch, string sketchName)
    {
        ArgumentNullException.ThrowIfNull(sketch);
        Save(sketch, sketchName, Cache.Instance?.Services);
    }

    /// <summary>The save of <see cref="saveSketch"/> with the services given; touches only the gallery and the log.</summary>
    private static void Save(RgbaImage sketch, string sketchName, AppServices? services)
    {
        if (services is null)
        {
            DebugLog.Error("The sketch " + sketchName + " was not saved: the app services are not set up.");
            return;
        }

        try
        {
            if (services.IsDevelopment)
            {
                var path = Path.Combine("Assets", "UI", sketchName + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, ImageCodecs.EncodePng(sketch));
                return;
            }

            var result = services.Gallery.SaveImageToGallery(sketch, sketchName, GalleryFileNamePattern);
            DebugLog.Write("Permission result: " + result);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The watermarked copy is a courtesy for the gallery; the order itself must go on.
            DebugLog.Error("The sketch " + sketchName + " could not be saved: " + ex.Message);
        }
    }

    /// <summary>
    /// Writes the watermark over <paramref name="target"/> row by row. Buffers are stored top row first,
    /// so lower-left row y of each image is buffer row (height - 1 - y): the watermark's bottom rows
    /// meet the sketch's bottom rows.
    /// </summary>
    private static void Stamp(RgbaImage target, RgbaImage watermark)
    {
        var width = Math.Min(target.Width, watermark.Width);
        var rows = Math.Min(target.Height, watermark.Height);
        var dst = target.Pixels;
        var src = watermark.Pixels;
        var dstStride = target.Width * 4;
        var srcStride = watermark.Width * 4;
        for (var y = 0; y < rows; y++)
        {
            var dstRow = (target.Height - 1 - y) * dstStride;
            var srcRow = (watermark.Height - 1 - y) * srcStride;
            StampRow(dst.AsSpan(dstRow, width * 4), src.AsSpan(srcRow, width * 4));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StampRow(Span<byte> dst, ReadOnlySpan<byte> src)
    {
        for (var i = 3; i < src.Length; i += 4)
        {
            if (src[i] != 0)
            {
                src.Slice(i - 3, 4).CopyTo(dst.Slice(i - 3, 4));
            }
        }
    }
}
