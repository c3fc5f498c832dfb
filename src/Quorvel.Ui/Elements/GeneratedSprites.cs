using Quorvel.Ui.Images;

namespace Quorvel.Ui;

/// <summary>Pictures drawn in code, so the app needs no image files for its icons and placeholders.</summary>
public static class GeneratedSprites
{
    /// <summary>
    /// The loading icon: an open ring whose arc fades from a solid head to a faint tail, for turning with
    /// an endless rotation tween. Its head leads clockwise.
    /// </summary>
    public static Sprite Spinner(int size, UiColor color)
    {
        var image = new RgbaImage(size, size) { Name = "spinner" };
        var c = (size - 1) / 2f;
        var outer = size / 2f - 1;
        var thickness = Math.Max(2, size * 0.11f);
        var inner = outer - thickness;
        const float sweep = 300f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var edge = Math.Clamp(Math.Min(r - inner, outer - r) + 0.5f, 0, 1);
                if (edge <= 0)
                {
                    continue;
                }

                // Angle measured clockwise from the top, 0..360; the head sits at 0 and the tail trails behind it.
                var angle = (MathF.Atan2(dx, dy) * 180f / MathF.PI + 360f) % 360f;
                var behind = (360f - angle) % 360f;
                if (behind > sweep)
                {
                    continue;
                }

                var fade = 1f - (behind / sweep);
                image.SetPixel(x, y, new PixelColor(color.R, color.G, color.B, color.A * edge * (0.12f + (0.88f * fade * fade))));
            }
        }

        image.Apply();
        return Sprite.Whole(image);
    }

    /// <summary>A portrait placeholder: a head and shoulders on a plain ground, at the given size.</summary>
    public static Sprite Portrait(int width, int height, UiColor ground, UiColor figure)
    {
        var image = new RgbaImage(width, height) { Name = "portrait" };
        var headX = width / 2f;
        var headY = height * 0.58f;
        var headR = width * 0.2f;
        var bodyY = height * 0.05f;
        var bodyRx = width * 0.38f;
        var bodyRy = height * 0.3f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var head = Math.Clamp(headR - Distance(x - headX, y - headY) + 0.5f, 0, 1);
                var ex = (x - headX) / bodyRx;
                var ey = (y - bodyY) / bodyRy;
                var body = y < bodyY ? 0 : Math.Clamp((1 - MathF.Sqrt((ex * ex) + (ey * ey))) * bodyRx + 0.5f, 0, 1);
                var t = Math.Max(head, body);
                var shade = UiColor.Lerp(ground, figure, t);
                image.SetPixel(x, y, new PixelColor(shade.R, shade.G, shade.B, 1));
            }
        }

        image.Apply();
        return Sprite.Whole(image);
    }

    private static float Distance(float dx, float dy) => MathF.Sqrt((dx * dx) + (dy * dy));
}
