using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>
/// A small picture of a picture file, with the size of the picture itself; or, for a file the app
/// cannot use, no picture and the reason in the words its tile shows.
/// </summary>
/// <param name="Image">The small picture, with the file's proportions; null when the file cannot be used.</param>
/// <param name="Width">The full picture's width in pixels (0 when unknown).</param>
/// <param name="Height">The full picture's height in pixels (0 when unknown).</param>
/// <param name="Problem">Why the file cannot be picked ("Damaged file"); null when it can.</param>
internal sealed record Thumbnail(RgbaImage? Image, int Width, int Height, string? Problem = null)
{
    /// <summary>The tile's words for a file that is no picture at all.</summary>
    public const string NotAPictureText = "Not a picture";

    /// <summary>The tile's words for a picture whose data ends early or cannot be decoded.</summary>
    public const string DamagedText = "Damaged file";

    /// <summary>A file whose contents are not a picture the app reads.</summary>
    public static Thumbnail NotAPicture { get; } = new(null, 0, 0, NotAPictureText);

    /// <summary>A picture whose data cannot be decoded.</summary>
    public static Thumbnail Damaged(int width, int height) => new(null, width, height, DamagedText);

    /// <summary>A picture of more pixels than the app decodes: "Too large: 81 MP (at most 64 MP)".</summary>
    public static Thumbnail TooLarge(int width, int height) =>
        new(null, width, height, string.Create(
            CultureInfo.InvariantCulture,
            $"Too large: {Math.Round((double)width * height / 1_000_000)} MP (at most {ImageCodecs.MaxPixels / 1_000_000} MP)"));
}
