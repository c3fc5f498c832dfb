using Quorvel.Platform.Images;

namespace Quorvel.Platform;

/// <summary>What a choice dialog reports.</summary>
public enum DialogResult
{
    First,
    Second,
    Dismissed,
}

/// <summary>
/// Modal message boxes and choice dialogs. Showing one never blocks: the caller goes on at once and the
/// completion runs later on the main loop.
/// </summary>
public interface IDialogs
{
    /// <summary>Shows a box with one button; <paramref name="onDismissed"/> runs when it is closed.</summary>
    void ShowMessage(string title, string text, string button, Action? onDismissed = null);

    /// <summary>Shows a dialog with two buttons; false when it could not be created.</summary>
    bool ShowChoice(string title, string text, string firstButton, string secondButton, Action<DialogResult> onResult);
}

/// <summary>Opens web addresses in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an absolute http or https address; anything else is refused (false).</summary>
    bool Open(string url);
}

/// <summary>The running application as a whole.</summary>
public interface IApplicationHost
{
    /// <summary>Ends the application.</summary>
    void Quit();
}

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

/// <summary>Outcome of asking for gallery access.</summary>
public enum GalleryPermission
{
    Denied,
    Granted,
    ShouldAsk,
}
