using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>A gallery that accepts every save and keeps nothing, so only the compositing is timed.</summary>
internal sealed class NullGallery : IGallery
{
    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize) => GalleryPermission.Denied;

    public GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime) => GalleryPermission.Denied;

    public void LoadImageAtPath(string path, int maxSize, Action<RgbaImage?> onLoaded) => onLoaded(null);

    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern) => GalleryPermission.Granted;
}
