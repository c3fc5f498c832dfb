using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Numerics;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// The bundled font in two weights. Glyph atlases are rasterised at a handful of pixel sizes, on first
/// use, and each text is drawn from the smallest atlas at least as large as it appears on screen, so type
/// stays crisp at any window size. Advances come from one large reference atlas, so measuring (wrapping,
/// caret placement) does not depend on the window's size.
/// </summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; }

    private const int ReferenceSize = 128;
    private static readonly int[] AtlasSizes = [14, 18, 22, 26, 32, 40, 48, 56, 64, 80, 96, 128];

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly int[] _codepoints;
    private readonly Dictionary<(bool Bold, int Size), Font> _atlases = [];
    private readonly Dictionary<int, float>[] _advances;

    public FontSet(string fontDirectory, Dictionary<int, float>[]? advances = null, ILogger? log = null)
    {
        Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _regularPath = Existing(Path.Combine(fontDirectory, "DejaVuSans.ttf"), Log);
        _boldPath = Existing(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf"), Log) ?? _regularPath;
        _codepoints = Codepoints();
        _advances = advances ?? MeasureAsync(fontDirectory).GetAwaiter().GetResult();
    }

    /// <summary>Latin-1, Latin Extended-A and the punctuation the app's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x17F; c++)
        {
            if (c is < 0x7F or >= 0xA0)
            {
                list.Add(c);
            }
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0xFFFD]);
        return [.. list];
    }

    /// <summary>Framebuffer pixels per window unit (2 on a typical high-DPI display); atlases are picked for the real pixel size.</summary>
    public float DpiScale { get; set; } = 1;

    /// <summary>The advance width of <paramref name="text"/> in canvas units at <paramref name="fontSize"/> units.</summary>
    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var advances = _advances[bold ? 1 : 0];
        var sum = 0f;
        var fallback = advances.GetValueOrDefault('?', ReferenceSize * 0.6f);
        foreach (var rune in text.EnumerateRunes())
        {
            sum += advances.TryGetValue(rune.Value, out var a) ? a : fallback;
        }

        return sum * fontSize / ReferenceSize;
    }

    /// <summary>
    /// Draws one line with its top-left corner at <paramref name="topLeft"/> (screen pixels), at
    /// <paramref name="fontSize"/> canvas units shown at <paramref name="pixelsPerUnit"/>.
    /// </summary>
    public void DrawLine(string text, Vector2 topLeft, float fontSize, bool bold, float pixelsPerUnit, Color color)
    {
        var pixelSize = fontSize * pixelsPerUnit;
        var font = Atlas(bold, pixelSize * DpiScale);
        var advances = _advances[bold ? 1 : 0];
        var fallback = advances.GetValueOrDefault('?', ReferenceSize * 0.6f);
        var x = topLeft.X;

        // Glyphs wholly outside the window are not drawn: a long pasted line scrolled in a field would
        // otherwise cost one draw call per character every frame.
        var windowRight = Raylib.GetScreenWidth();
        foreach (var rune in text.EnumerateRunes())
        {
            if (x > windowRight)
            {
                break;
            }

            var advance = (advances.TryGetValue(rune.Value, out var a) ? a : fallback) * pixelSize / ReferenceSize;
            if (rune.Value != ' ' && x + advance + pixelSize >= 0)
            {
                Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(MathF.Round(x), MathF.Round(topLeft.Y)), pixelSize, color);
            }

            x += advance;
        }
    }

    public void Dispose()
    {
        foreach (var font in _atlases.Values)
        {
            Raylib.UnloadFont(font);
        }

        _atlases.Clear();
    }

    private Font Atlas(bool bold, float pixelSize)
    {
        var size = AtlasSizes.FirstOrDefault(s => s >= pixelSize - 0.5f, AtlasSizes[^1]);
        if (_atlases.TryGetValue((bold, size), out var font))
        {
            return font;
        }
        font = Load(bold, size);
        _atlases[(bold, size)] = font;
        return font;
    }

    private Font Load(bool bold, int size)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path is null)
        {
            return Raylib.GetFontDefault();
        }

        var font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount == 0)
        {
            Log.Error($"The font {Path.GetFileName(path)} could not be loaded; the built-in font is used.");
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        // Every glyph's own picture is kept beside the atlas for drawing text into images, which the app
        // never does: text is drawn from the atlas alone, so the pictures go (a few MB for the large sizes).
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }

        return font;
    }

    /// <summary>
    /// Reads the advances of the regular and the bold face on the thread pool; the window starts this
    /// before it opens, so the work runs while the window system sets the window up.
    /// </summary>
    public static Task<Dictionary<int, float>[]> MeasureAsync(string fontDirectory, ILogger? log = null)
    {
        log ??= Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        var regular = Existing(Path.Combine(fontDirectory, "DejaVuSans.ttf"), log);
        var bold = Existing(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf"), log) ?? regular;
        var codepoints = Codepoints();
        return Task.Run(() => new[] { Advances(regular, codepoints), Advances(bold, codepoints) });
    }

    /// <summary>Each glyph's advance at <see cref="ReferenceSize"/> pixels; empty when the font cannot be read.</summary>
    private static Dictionary<int, float> Advances(string? path, int[] codepoints)
    {
        var advances = new Dictionary<int, float>();
        if (path is null)
        {
            return advances;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return advances;
        }

        // Glyph data only, no texture: this needs no window and may run on any thread.
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, ReferenceSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return advances;
            }

            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width + glyph.OffsetX;
            }

            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }

        return advances;
    }

    private static string? Existing(string path, ILogger log)
    {
        if (File.Exists(path))
        {
            return path;
        }

        log.Error($"The bundled font is missing: {path}");
        return null;
    }
}
