namespace Quorvel.Desktop;

/// <summary>One tile of the media browser: a folder to enter, or a picture or video file to pick.</summary>
/// <param name="Path">The full path.</param>
/// <param name="Name">The file or folder name as shown.</param>
/// <param name="Mime">The file's type by content (or extension for a video); null for a folder.</param>
/// <param name="Length">The file's size in bytes; 0 for a folder.</param>
/// <param name="Modified">When the file was last written, in local time.</param>
internal sealed record MediaEntry(string Path, string Name, string? Mime, long Length, DateTime Modified)
{
    public bool IsFolder => Mime is null;

    public bool IsPicture => MediaSniffer.IsPicture(Mime);

    public bool IsVideo => MediaSniffer.IsVideo(Mime);
}
