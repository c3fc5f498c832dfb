using Quorvel.Desktop;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>A gallery that saves into the desktop's album folders and picks nothing, for the upload benchmark.</summary>
internal sealed class AlbumGallery(PicturesFolderGallery albums) : IGallery
{
    public string Root => albums.Root;

    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize) => GalleryPermission.Denied;

    public GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime) => GalleryPermission.Denied;

    public void LoadImageAtPath(string path, int maxSize, Action<RgbaImage?> onLoaded) => onLoaded(null);

    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern) => albums.SaveImageToGallery(image, album, fileNamePattern);
}
