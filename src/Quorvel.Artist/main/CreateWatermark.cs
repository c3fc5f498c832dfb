using Microsoft.Extensions.Logging;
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
    /// Returns a new image: <paramref name="sketch"/> with the watermark laid over it (see
    /// <see cref="WatermarkStamp"/>): pixel for pixel when the two have the same size, otherwise with the
    /// watermark scaled to the sketch's size first, so that it always frames the whole sketch. Opaque
    /// watermark pixels replace the sketch's, transparent ones leave it, partly transparent ones blend.
    /// The copy is also saved to the gallery album <see cref="WatermarkedAlbum"/>.
    /// </summary>
    public static RgbaImage AddWatermark(RgbaImage sketch, RgbaImage watermark, AppServices? services = null)
    {
        var copy = StampedCopy(sketch, watermark);
        SaveSketch(copy, WatermarkedAlbum, services);
        return copy;
    }

    /// <summary>
    /// The compositing of <see cref="AddWatermark"/> without the gallery save: a new image, the sketch
    /// with the watermark stamped on it. It touches nothing but the two images, so it may run off the
    /// main loop (<see cref="SaveStampedCopy"/> does that and the save together).
    /// </summary>
    public static RgbaImage StampedCopy(RgbaImage sketch, RgbaImage watermark, PixelBufferPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(watermark);
        var copy = DuplicateTexture(sketch, pool);
        if (watermark.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(watermark), "The watermark has been destroyed.");
        }

        WatermarkStamp.StampOnto(copy, watermark);
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// <see cref="AddWatermark"/> on the thread pool: stamps a copy of <paramref name="sketch"/>, encodes
    /// it and saves it as <see cref="SaveSketch"/> does, all off the main loop. Call it on the loop and
    /// yield the result to wait until the copy is on disk; it is true when the copy was made (a failed
    /// save is logged and never stops an order), and <c>Error</c> tells why it could not be made.
    /// </summary>
    public static BackgroundWork<bool> SaveStampedCopy(RgbaImage sketch, EventWatermark watermark, AppServices services)
    {
        ArgumentNullException.ThrowIfNull(sketch);
        ArgumentNullException.ThrowIfNull(watermark);

        return BackgroundWork.Run(() =>
        {
            // The full-size watermark is decoded for this copy alone, and the copy dropped once saved: its
            // buffer serves the next order's copy.
            var picture = watermark.Decode() ?? throw new InvalidDataException("the event's watermark could not be decoded");
            var copy = StampedCopy(sketch, picture, services.Pixels);
            try
            {
                Save(copy, WatermarkedAlbum, services);
            }
            finally
            {
                services.Pixels.Return(copy);
            }

            return true;
        });
    }

    /// <summary>
    /// A new readable image with the same size and pixels as <paramref name="source"/>, its buffer taken
    /// from <paramref name="pool"/> when one is given.
    /// </summary>
    public static RgbaImage DuplicateTexture(RgbaImage source, PixelBufferPool? pool = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed)
        {
            throw new ObjectDisposedException(nameof(source), "The image has been destroyed.");
        }

        var copy = pool is null ? source.Clone() : pool.Clone(source);
        copy.Apply();
        return copy;
    }

    /// <summary>
    /// Saves <paramref name="sketch"/>: in the development environment as the PNG file
    /// "Assets/UI/" + name + ".png" under the working directory, otherwise into the gallery album named
    /// <paramref name="sketchName"/>. A save that fails is logged; it never stops the caller.
    /// </summary>
    public static void SaveSketch(RgbaImage sketch, string sketchName, AppServices? services)
    {
        ArgumentNullException.ThrowIfNull(sketch);
        Save(sketch, sketchName, services);
    }

    /// <summary>The save of <see cref="SaveSketch"/> with the services given; touches only the gallery and the log.</summary>
    private static void Save(RgbaImage sketch, string sketchName, AppServices? services)
    {
        if (services is null)
        {
            // No app to save into (a benchmark of the compositing alone): the copy is not kept.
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
            services.Logs.CreateLogger(typeof(CreateWatermark)).Write("Permission result: " + result);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The watermarked copy is a courtesy for the gallery; the order itself must go on.
            services.Logs.CreateLogger(typeof(CreateWatermark)).Error("The sketch " + sketchName + " could not be saved: " + ex.Message);
        }
    }
}
