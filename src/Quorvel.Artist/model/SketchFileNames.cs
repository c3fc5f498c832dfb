using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>The names under which one submission attempt's files are stored on the server.</summary>
public sealed class SketchFileNames
{
    /// <summary>The attempt's local time as 17 digits, "yyyyMMddHHmmssfff".</summary>
    public string? TimeStamp { get; set; }

    public string? VideoUrl { get; set; }

    public string? ImageUrl { get; set; }

    public string? ImageThumbUrl { get; set; }

    public string? ImageNoWatermarkUrl { get; set; }
}
