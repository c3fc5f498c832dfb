using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>A small picture of a picture file, with the size of the picture itself.</summary>
/// <param name="Image">The small picture, with the file's proportions.</param>
/// <param name="Width">The full picture's width in pixels.</param>
/// <param name="Height">The full picture's height in pixels.</param>
internal sealed record Thumbnail(RgbaImage Image, int Width, int Height);
