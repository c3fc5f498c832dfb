/*
 * Draws the demo events' pictures with SkiaSharp and hands them out as PNG bytes. A request by
 * name, tag and colour first looks up a text key among the pictures of the seeded events. A hit
 * returns bytes drawn once and kept for the life of the process, while a miss draws a new picture
 * on the spot. Both drawings run as a callback inside one shared routine that owns the surface and
 * does the encoding. Text depends on a typeface that is looked for once, at the first need.
 */
using System.Collections.Frozen;
using SkiaSharp;

namespace Quorvel.Server;

/// <summary>
/// Draws the demo pictures: a square thumbnail with the event's name and tag, and a full-size
/// watermark that is transparent except for a frame, a ribbon and a badge, so compositing is easy
/// to see. Text needs a font file; without one the shapes are drawn alone.
/// </summary>
internal static class DemoImages
{
    /// <summary>
    /// Only part of the thumbnail scales with this: the pencil line and the text's sizes and
    /// baselines are fixed pixels laid out for 512.
    /// </summary>
    public const int ThumbnailSize = 512;
    public const int WatermarkWidth = 1590;
    public const int WatermarkHeight = 2120;

    /// <summary>
    /// LoadTypeface tries these from top to bottom and stops at the first that exists and loads, so
    /// the order is the preference.
    /// </summary>
    private static readonly string[] FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>
    /// A failed search is kept too: once this holds null, a font installed later is not noticed
    /// until the process restarts.
    /// </summary>
    private static readonly Lazy<SKTypeface?> Typeface = new(LoadTypeface);

    /// <summary>True when a font was found, so pictures carry their texts.</summary>
    public static bool HasText => Typeface.Value is not null;

    /// <summary>The colour a demo event's pictures are drawn in, from its ID.</summary>
    public static SKColor AccentFor(int eventId) => Accents[(int)((uint)eventId % Accents.Length)];

    /// <summary>
    /// AccentFor picks by remainder: 412 % 5 = 2 gives the third colour, 415 % 5 = 0 the first. Its
    /// cast to uint keeps the index from going negative for a negative ID. Adding a colour changes
    /// the divisor and so recolours existing events.
    /// </summary>
    private static readonly SKColor[] Accents =
    [
        new(0xE8, 0x5D, 0x2A), new(0x2A, 0x7D, 0xE8), new(0x2E, 0xA0, 0x6B), new(0x9B, 0x4D, 0xCA), new(0xD9, 0x3A, 0x6E),
    ];

    /// <summary>
    /// On a hit each caller gets the same array, so it must not be written to. A miss is drawn
    /// again at each call and not stored.
    /// </summary>
    public static byte[] Thumbnail(string name, string tag, SKColor accent) =>
        SeededPictures.TryGetValue(ThumbnailKey(name, tag, accent), out var drawn) ? drawn.Value : DrawThumbnail(name, tag, accent);

    public static byte[] Watermark(string tag, SKColor accent) =>
        SeededPictures.TryGetValue(WatermarkKey(tag, accent), out var drawn) ? drawn.Value : DrawWatermark(tag, accent);

    /// <summary>
    /// The key must hold every input of the drawing, or two different pictures would share an
    /// entry. The "thumb" and "mark" prefixes keep both kinds apart in one dictionary.
    /// </summary>
    private static string ThumbnailKey(string name, string tag, SKColor accent) => $"thumb|{name}|{tag}|{accent}";

    private static string WatermarkKey(string tag, SKColor accent) => $"mark|{tag}|{accent}";

    private static byte[] DrawThumbnail(string name, string tag, SKColor accent)
    {
        return Draw(ThumbnailSize, ThumbnailSize, canvas =>
        {
            using var background = new SKPaint();
            // Runs from the top left corner in the full accent to the bottom right at 55% of its
            // brightness.
            background.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0), new SKPoint(ThumbnailSize, ThumbnailSize),
                [accent, Darken(accent, 0.45f)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, ThumbnailSize, ThumbnailSize, background);

            // An alpha of 60 out of 255 lets the gradient show through. Both circles reach past
            // the edges and are cut off there.
            using var disc = new SKPaint { Color = SKColors.White.WithAlpha(60), IsAntialias = true };
            canvas.DrawCircle(ThumbnailSize * 0.78f, ThumbnailSize * 0.22f, ThumbnailSize * 0.3f, disc);
            canvas.DrawCircle(ThumbnailSize * 0.15f, ThumbnailSize * 0.9f, ThumbnailSize * 0.22f, disc);

            using var pencil = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round };
            using var path = new SKPath();
            // The control points lie between y 120 and 280, which keeps the curve above the name's
            // first baseline at 300.
            path.MoveTo(70, 200);
            path.CubicTo(150, 120, 230, 280, 310, 190);
            path.CubicTo(360, 140, 410, 170, 440, 210);
            canvas.DrawPath(path, pencil);

            if (Typeface.Value is { } face)
            {
                using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var big = new SKFont(face, 46);
                // This is a text baseline, not a top edge. Three lines land on 300, 354 and 408; a
                // fourth at 462 would collide with the tag at 472, hence the limit of three, and
                // further words are dropped.
                var y = 300f;
                foreach (var line in Wrap(name, big, ThumbnailSize - 60).Take(3))
                {
                    canvas.DrawText(line, ThumbnailSize / 2f, y, SKTextAlign.Center, big, text);
                    y += 54;
                }
                using var small = new SKFont(face, 34);
                // The paint is reused, so this must come after the name is drawn.
                text.Color = SKColors.White.WithAlpha(220);
                canvas.DrawText(tag, ThumbnailSize / 2f, ThumbnailSize - 40, SKTextAlign.Center, small, text);
            }
        });
    }

    private static byte[] DrawWatermark(string tag, SKColor accent)
    {
        const int w = WatermarkWidth;
        const int h = WatermarkHeight;
        return Draw(w, h, canvas =>
        {
            canvas.Clear(SKColors.Transparent);
            // A stroke straddles its path: inset by 30 and 36 wide, it covers 12 to 48 pixels from
            // the edge and leaves a clear margin outside.
            using var frame = new SKPaint { Color = accent.WithAlpha(210), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 36 };
            canvas.DrawRoundRect(new SKRect(30, 30, w - 30, h - 30), 60, 60, frame);

            using var ribbon = new SKPaint { Color = SKColors.White.WithAlpha(190), IsAntialias = true };
            // Spans y 1790 to 1980 and, drawn later, lies over the frame's sides. The lower edge
            // starts at h - 154 because 330 - 190 + 14 = 154; change these numbers together.
            canvas.DrawRect(0, h - 330, w, 190, ribbon);
            using var ribbonEdge = new SKPaint { Color = accent, IsAntialias = true };
            canvas.DrawRect(0, h - 330, w, 14, ribbonEdge);
            canvas.DrawRect(0, h - 154, w, 14, ribbonEdge);

            // The badge: a solid ring with a star, bottom right, visible with or without text.
            var centre = new SKPoint(w - 230, h - 470);
            // Its bottom is at y 1800, ten pixels into the ribbon, so it has to be drawn after it.
            // The ring covers radii 110 to 126, which leaves room for the star's 80.
            using var badge = new SKPaint { Color = accent, IsAntialias = true };
            canvas.DrawCircle(centre, 150, badge);
            using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16 };
            canvas.DrawCircle(centre, 118, ring);
            using var star = Star(centre, 80, 34);
            using var starPaint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawPath(star, starPaint);

            if (Typeface.Value is { } face)
            {
                using var text = new SKPaint { Color = Darken(accent, 0.35f), IsAntialias = true };
                using var font = new SKFont(face, 96);
                // Both baselines, 1920 and 1914, sit between the ribbon's edge strips. The tag is
                // anchored on the right and grows leftwards.
                canvas.DrawText("QUORVEL", 80, h - 200, SKTextAlign.Left, font, text);
                using var tagFont = new SKFont(face, 72);
                canvas.DrawText(tag, w - 80, h - 206, SKTextAlign.Right, tagFont, text);
            }
        });
    }

    /// <summary>
    /// Runs the callback on a transparent surface and encodes the result. The canvas belongs to the
    /// surface and is valid only during the callback.
    /// </summary>
    private static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not create a drawing surface.");
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        // Must follow the painting, as the snapshot holds what has been drawn so far. PNG keeps
        // the transparency that the watermark needs.
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Places ten points 36 degrees apart, switching between the two radii. Starting at minus 90
    /// degrees puts the first tip straight up, since y grows downwards: with an outer radius of 80
    /// it is at centre.Y - 80. The caller must dispose the path.
    /// </summary>
    private static SKPath Star(SKPoint centre, float outer, float inner)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            var angle = (Math.PI / 5 * i) - (Math.PI / 2);
            var point = new SKPoint(centre.X + (float)(radius * Math.Cos(angle)), centre.Y + (float)(radius * Math.Sin(angle)));
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Fills each line with as many words as fit, and yields lines only as they are asked for, so
    /// the font must stay undisposed while the result is read. Repeated spaces collapse, and blank
    /// text gives no lines.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, SKFont font, float width)
    {
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length check lets a single word wider than the limit stand uncut on its own line
            // instead of yielding an empty line before it.
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0)
        {
            yield return line;
        }
    }

    /// <summary>
    /// Expects an amount from 0 to 1 and leaves alpha alone. The cast drops fractions: 232 darkened
    /// by 0.45 is 127.6 and becomes 127.
    /// </summary>
    private static SKColor Darken(SKColor color, float amount) =>
        new((byte)(color.Red * (1 - amount)), (byte)(color.Green * (1 - amount)), (byte)(color.Blue * (1 - amount)), color.Alpha);

    /// <summary>
    /// A file that exists but cannot be read as a font gives null and the search goes on. The face
    /// is not disposed here, because the lazy field keeps it for later drawings.
    /// </summary>
    private static SKTypeface? LoadTypeface()
    {
        foreach (var file in FontFiles)
        {
            if (File.Exists(file) && SKTypeface.FromFile(file) is { } face)
            {
                return face;
            }
        }
        return null;
    }

    // Every server of a process (tests start many) seeds the same demo events: their pictures are
    // drawn once, when first asked for, and never change. Declared last, as it reads the accents.
    private static readonly FrozenDictionary<string, Lazy<byte[]>> SeededPictures = DemoData.SeedEvents
        .SelectMany(e => new[]
        {
            KeyValuePair.Create(ThumbnailKey(e.Name, e.Tag, AccentFor(e.Id)), new Lazy<byte[]>(() => DrawThumbnail(e.Name, e.Tag, AccentFor(e.Id)))),
            KeyValuePair.Create(WatermarkKey(e.Tag, AccentFor(e.Id)), new Lazy<byte[]>(() => DrawWatermark(e.Tag, AccentFor(e.Id)))),
        })
        .ToFrozenDictionary(StringComparer.Ordinal);
}
