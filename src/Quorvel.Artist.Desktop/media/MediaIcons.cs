using Quorvel.Ui;
using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>
/// The media browser's icons, drawn in code: a video (a play mark in a ring) and a folder. Each is drawn
/// once, when first shown, and kept for the later picks by the gallery that owns them.
/// </summary>
internal sealed class MediaIcons(UiColor videoColor, UiColor folderColor)
{
    private Sprite? _video;
    private Sprite? _folder;

    /// <summary>A play triangle inside a ring, in the video colour on clear.</summary>
    public Sprite Video => _video ??= Draw(160, videoColor, static (x, y, s) =>
    {
        var c = s / 2f;
        var r = Distance(x - c, y - c);
        var ring = Math.Clamp(Math.Min(r - (s * 0.40f), (s * 0.47f) - r) + 0.5f, 0, 1);
        // The triangle points right: inside the three edges through its corners.
        var left = x - (s * 0.40f);
        var upper = ((s * 0.72f) - x) * 0.55f - (y - c);
        var lower = ((s * 0.72f) - x) * 0.55f + (y - c);
        var triangle = Math.Clamp(Math.Min(left, Math.Min(upper, lower)) + 0.5f, 0, 1);
        return Math.Max(ring, triangle);
    });

    /// <summary>A folder: a body with a tab on its upper left, in the folder colour on clear.</summary>
    public Sprite Folder => _folder ??= Draw(160, folderColor, static (x, y, s) =>
    {
        var body = RoundedBox(x, y, s * 0.08f, s * 0.18f, s * 0.92f, s * 0.72f, s * 0.06f);
        var tab = RoundedBox(x, y, s * 0.08f, s * 0.62f, s * 0.46f, s * 0.80f, s * 0.05f);
        return Math.Max(body, tab);
    });

    private static Sprite Draw(int size, UiColor color, Func<float, float, int, float> coverage)
    {
        var image = new RgbaImage(size, size) { Name = "media-icon" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var a = coverage(x + 0.5f, y + 0.5f, size);
                if (a > 0)
                {
                    image.SetPixel(x, y, new PixelColor(color.R, color.G, color.B, color.A * a));
                }
            }
        }

        image.Apply();
        return Sprite.Whole(image);
    }

    /// <summary>Coverage of a rounded box from (x0, y0) to (x1, y1) with corner radius r (1 inside, 0 outside).</summary>
    private static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        var cx = Math.Clamp(x, x0 + r, x1 - r);
        var cy = Math.Clamp(y, y0 + r, y1 - r);
        return Math.Clamp(r - Distance(x - cx, y - cy) + 0.5f, 0, 1);
    }

    private static float Distance(float dx, float dy) => MathF.Sqrt((dx * dx) + (dy * dy));
}
