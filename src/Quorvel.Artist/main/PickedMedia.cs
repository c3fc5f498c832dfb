namespace Quorvel;

/// <summary>What is picked for the next customer and not sent yet, in the words of the leave question.</summary>
public static class PickedMedia
{
    /// <summary>"sketch", "video", "sketch and video", or null when nothing is picked.</summary>
    public static string? Describe(SketchUploadManager upload)
    {
        ArgumentNullException.ThrowIfNull(upload);
        var sketch = upload.Sketch is { IsDestroyed: false };
        var video = !string.IsNullOrEmpty(upload.VideoPath);
        return (sketch, video) switch
        {
            (true, true) => "sketch and video",
            (true, false) => "sketch",
            (false, true) => "video",
            _ => null,
        };
    }
}
