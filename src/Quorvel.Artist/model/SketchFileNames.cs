using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>The names under which one submission attempt's files are stored on the server.</summary>
public sealed class SketchFileNames
{
    /// <summary>The attempt's local time as 17 digits, "yyyyMMddHHmmssfff".</summary>
    public string? timeStamp;

    public string? video_url;

    public string? image_url;

    public string? image_thumb_url;

    public string? image_no_watermark_url;
}
