using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// How a window of any shape shows the canvas. The design is <see cref="UiSystem.CanvasWidth"/> units wide
/// and needs at least <see cref="MinimumHeight"/> units of height. A window that is taller than that shape
/// gets a canvas of the design width and a taller height; a wider one gets a canvas of the minimum height
/// and a greater width, so nothing is ever cut off and the screens decide how to use the extra width.
/// </summary>
public readonly record struct CanvasFit(float Scale, Vector2 Size)
{
    /// <summary>The fewest canvas units of height any window shows.</summary>
    public const float MinimumHeight = 960;

    /// <summary>The fit of a window <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/> (logical pixels).</summary>
    public static CanvasFit For(float pixelWidth, float pixelHeight)
    {
        // A minimised window may report 0 x 0; the pointer and the layout must not become infinite then.
        var w = Math.Max(1, pixelWidth);
        var h = Math.Max(1, pixelHeight);
        var scale = Math.Min(w / UiSystem.CanvasWidth, h / MinimumHeight);
        return new CanvasFit(scale, new Vector2(Math.Max(UiSystem.CanvasWidth, w / scale), Math.Max(MinimumHeight, h / scale)));
    }

    /// <summary>
    /// The smallest window in which text of <paramref name="textUnits"/> canvas units is drawn at least
    /// <paramref name="minPixels"/> pixels high, whatever the window's shape.
    /// </summary>
    public static (int Width, int Height) MinimumWindow(float textUnits, float minPixels)
    {
        var scale = minPixels / textUnits;
        return ((int)MathF.Ceiling(UiSystem.CanvasWidth * scale), (int)MathF.Ceiling(MinimumHeight * scale));
    }

    /// <summary>A window point (y down, logical pixels) in canvas units (y up).</summary>
    public Vector2 ToCanvas(Vector2 screen) => new(screen.X / Scale, Size.Y - (screen.Y / Scale));

    /// <summary>A canvas point (y up) in window coordinates (y down, logical pixels).</summary>
    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * Scale, (Size.Y - canvas.Y) * Scale);
}
