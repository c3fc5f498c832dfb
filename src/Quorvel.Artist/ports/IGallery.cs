using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>The device gallery: pick pictures and videos, load pictures, save into albums.</summary>
public interface IGallery
{
    /// <summary>Asks the artist for an image; <paramref name="onPicked"/> receives the path, or null when cancelled.</summary>
    GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize);

    /// <summary>Asks the artist for a video; <paramref name="onPicked"/> receives the path, or null when cancelled.</summary>
    GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime);

    /// <summary>
    /// Loads an image file off the main loop: at full size, or fitted within maxSize x maxSize when
    /// <paramref name="maxSize"/> is above 0. <paramref name="onLoaded"/> runs on the loop on a later
    /// frame with the image, or with null when the file cannot be loaded (the gallery logs why).
    /// </summary>
    void LoadImageAtPath(string path, int maxSize, Action<RgbaImage?> onLoaded);

    /// <summary>
    /// Saves a PNG of <paramref name="image"/> into the album; the pattern's {0} is filled by the gallery.
    /// Called off the main loop (the order flow saves on the thread pool), so it must touch no app state.
    /// The image is the caller's only during the call: its buffer serves the next order once the call has
    /// returned, so a gallery that needs the pixels later keeps a copy.
    /// </summary>
    GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern);
}
