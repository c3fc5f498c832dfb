using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>A gallery whose picks the test scripts in advance.</summary>
internal sealed class ScriptedGallery : IGallery
{
    public Queue<string?> ImagePicks { get; } = new();

    public Queue<string?> VideoPicks { get; } = new();

    public List<(string Album, string Pattern, RgbaImage Image)> Saved { get; } = [];

    /// <summary>Images returned by <see cref="LoadImageAtPath"/>, by path; unknown paths load nothing.</summary>
    public Dictionary<string, RgbaImage> Images { get; } = new();

    public List<(string Title, string Mime)> Requests { get; } = [];

    public GalleryPermission PickImage(Action<string?> onPicked, string title, string mime, int maxSize)
    {
        Requests.Add((title, mime));
        onPicked(ImagePicks.Count > 0 ? ImagePicks.Dequeue() : null);
        return GalleryPermission.Granted;
    }

    public GalleryPermission PickVideo(Action<string?> onPicked, string title, string mime)
    {
        Requests.Add((title, mime));
        onPicked(VideoPicks.Count > 0 ? VideoPicks.Dequeue() : null);
        return GalleryPermission.Granted;
    }

    /// <summary>When set, loads wait in <see cref="PendingLoads"/> until the test finishes them (a large picture decoding).</summary>
    public bool DeferLoads { get; set; }

    /// <summary>Loads that wait while <see cref="DeferLoads"/> is set; invoking one delivers its picture.</summary>
    public List<Action> PendingLoads { get; } = [];

    public void LoadImageAtPath(string path, int maxSize, Action<RgbaImage?> onLoaded)
    {
        if (DeferLoads)
        {
            PendingLoads.Add(() => onLoaded(Images.GetValueOrDefault(path)));
            return;
        }

        onLoaded(Images.GetValueOrDefault(path));
    }

    public GalleryPermission SaveImageToGallery(RgbaImage image, string album, string fileNamePattern)
    {
        // The image is ours only during the call (its buffer is reused): keep a copy to look at.
        Saved.Add((album, fileNamePattern, image.Clone()));
        return GalleryPermission.Granted;
    }
}
