using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>The device gallery: pick pictures and videos, load pictures, save into albums.</summary>
public interface IGallery
{
    /// <summary>Asks the artist for an image; <paramref name="onPicked"/> receives the path, or null when cancelled.</summary>
    GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize);

    /// <summary>Asks the artist for a video; <paramref name="onPicked"/> receives the path, or null when cancelled.</summary>
    GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime);

    /// <summary>Loads an image file: at full size, or fitted within maxSize x maxSize when maxSize is above 0; null when it cannot be loaded.</summary>
    RgbaImage? LoadImageAtPath(string path, int maxSize);

    /// <summary>
    /// Saves a PNG of <paramref name="image"/> into the album; the pattern's {0} is filled by the gallery.
    /// Called off the main loop (the order flow saves on the thread pool), so it must touch no app state.
    /// </summary>
    GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern);
}
