/*
 * Paints one frame per Render call, which first refreshes the scale, canvas height and hovered
 * control that the other methods read, then draws the screen layer and the dialog layer. Draw
 * recurses through the tree: it picks a drawing method by element type, paints the children, then
 * adds whatever belongs on top of them. Positions stay in canvas units until ToScreen or
 * ScreenRect turns them into window pixels, just before raylib is called. Nested clips live on a
 * stack shared by the whole walk, so every push needs its pop before the element is finished.
 */
using System.Numerics;
using Quorvel.Ui.Images;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// Draws the UI tree into the window: the canvas (y up, fitted to the window by <see cref="CanvasFit"/>) is scaled to the window,
/// and every element is drawn in tree order, children over their parent, dialogs over the screen.
/// </summary>
internal sealed class RaylibRenderer : IUiRenderer
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Each entry is in window pixels and already cut to the entries beneath it, so the top one
    /// alone is the area that may be drawn on.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    private float _scale = 1;
    private float _canvasHeight;
    /// <summary>
    /// Compared by reference in ButtonColor; it is set once per frame, before any drawing.
    /// </summary>
    private Element? _hovered;

    public RaylibRenderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Window pixels per canvas unit (in the window's logical coordinates).</summary>
    public float Scale => _scale;

    public void Render(UiSystem ui)
    {
        // The scale comes from the width alone, and a reported width of 0 counts as 1 so that it
        // stays above zero. A window 540 wide showing 1080 units gives 0.5.
        _scale = Math.Max(1, Raylib.GetScreenWidth()) / ui.CanvasUnitsWide;
        _fonts.DpiScale = Math.Max(1, Raylib.GetWindowScaleDPI().X);
        _canvasHeight = ui.CanvasHeight;
        // While the pointer is held nothing counts as hovered, so no button gets the hover tint
        // during a press or drag.
        _hovered = ui.PointerHeld ? null : UiSystem.ControlOf(ui.HitTest(ui.PointerPosition));
        Raylib.ClearBackground(ToColor(Theme.Background));
        DrawScreenLayer(ui);
        Draw(ui, ui.DialogLayer);
        // Must follow both layers, since drawing either of them can still ask the cache for
        // textures.
        _textures.EndFrame();
    }

    /// <summary>A canvas point (y up) in window coordinates (y down).</summary>
    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * _scale, (_canvasHeight - canvas.Y) * _scale);

    /// <summary>
    /// Draws the screen from its topmost part that hides the whole canvas (a screen's opaque fade-in
    /// overlay, say): what lies under it would not be seen, and its pictures need not be uploaded yet.
    /// </summary>
    private void DrawScreenLayer(UiSystem ui)
    {
        var layer = ui.ScreenLayer;
        if (!layer.Active || layer.IsDestroyed)
        {
            return;
        }

        // The walk runs over a copy, so a change to the child list during drawing cannot break the
        // enumeration.
        foreach (var screenRoot in layer.Children.ToArray())
        {
            if (!screenRoot.Active || screenRoot.IsDestroyed)
            {
                continue;
            }

            var children = screenRoot.Children.ToArray();
            var first = 0;
            // Searches from the last child, which is painted on top, downwards. With five children
            // and a covering one at index 3, only 3 and 4 are drawn.
            for (var i = children.Length - 1; i >= 0; i--)
            {
                if (HidesCanvas(ui, children[i]))
                {
                    first = i;
                    break;
                }
            }

            // Zero means either that nothing covers the canvas or that the first child does.
            // Nothing can be skipped among the children then, so the root goes through Draw with
            // its own image and clip; the loop below draws neither of those.
            if (first == 0)
            {
                Draw(ui, screenRoot);
                continue;
            }

            for (var i = first; i < children.Length; i++)
            {
                Draw(ui, children[i]);
            }
        }
    }

    private static bool HidesCanvas(UiSystem ui, Element e)
    {
        // Only a plain, square-cornered, unturned and practically opaque fill counts. A sprite may
        // have transparent pixels, rounded corners leave gaps, and a button's colour can turn
        // translucent in ButtonColor; accepting any of these would drop content that still shows
        // through.
        if (e is not ImageElement { Sprite: null, CornerRadius: <= 0 } image || image is Button or InputField ||
            !e.Active || e.IsDestroyed || image.Color.A < 0.999f || IsTurned(e.Rect.LocalToCanvas.RotationDegrees))
        {
            return false;
        }

        var b = e.Rect.CanvasBounds;
        // The hundredth of a unit absorbs rounding in the layout, so an overlay ending at 1079.995
        // of 1080 still covers the canvas.
        return b.X <= 0.01f && b.Y <= 0.01f && b.X + b.Width >= ui.CanvasUnitsWide - 0.01f && b.Y + b.Height >= ui.CanvasHeight - 0.01f;
    }

    private void Draw(UiSystem ui, Element e)
    {
        if (!e.Active || e.IsDestroyed)
        {
            return;
        }

        // InputField and Button are image elements too, so their cases must stand before the
        // ImageElement case, which would match them first. Other types paint nothing themselves
        // but still have their children drawn.
        switch (e)
        {
            case InputField field:
                DrawImage(field, field.Color);
                DrawFieldOverlay(ui, field, beforeText: true);
                break;
            case Button button:
                DrawImage(button, ButtonColor(ui, button));
                break;
            case ImageElement image:
                DrawImage(image, image.Color);
                break;
            case Label label:
                DrawLabel(label);
                break;
        }

        // Pushed after the element's own image, so the clip limits only what follows: children,
        // caret and scrollbar.
        var clipped = e.ClipChildren && PushClip(e);
        foreach (var child in e.Children.ToArray())
        {
            // Inside a clip (a scrolled list) what lies wholly outside it is not drawn at all: a list of
            // many cached orders would otherwise upload every row's picture on every frame it is open.
            if (_clips.Count == 0 || Intersects(child, _clips.Peek()))
            {
                Draw(ui, child);
            }
        }

        // The caret waits until the children are drawn so that it lies over them, whereas the
        // selection was painted before them and lies beneath.
        if (e is InputField focusedField)
        {
            DrawFieldOverlay(ui, focusedField, beforeText: false);
        }

        if (e is ListView { ShowsScrollIndicator: true } list)
        {
            DrawScrollbar(list);
        }

        if (clipped)
        {
            PopClip();
        }

        // Comes after the element's own clip is popped, because the ring lies outside the button's
        // bounds and would be cut off by it. Clips of its ancestors still apply.
        if (ui.FocusVisible && ReferenceEquals(ui.Focused, e) && e is Button)
        {
            DrawFocusRing((ImageElement)e);
        }
    }

    /// <summary>
    /// The first matching state wins: disabled, then pressed, then hovered. A pressed button with
    /// ShadeWhilePressed off falls through to the hover check.
    /// </summary>
    private UiColor ButtonColor(UiSystem ui, Button button)
    {
        var c = button.Color;
        if (!button.Interactable)
        {
            return c.WithAlpha(c.A * 0.4f);
        }

        if (button.IsPressed && button.ShadeWhilePressed)
        {
            return new UiColor(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
        }

        if (ReferenceEquals(_hovered, button))
        {
            // White takes the button's own alpha so that hovering brightens without making it more
            // opaque: a channel of 0.5 becomes 0.54.
            return UiColor.Lerp(c, UiColor.White.WithAlpha(c.A), 0.08f);
        }

        return c;
    }

    private void DrawImage(ImageElement image, UiColor color)
    {
        // Both must be invisible to skip the element, since a transparent fill may still carry a
        // visible border.
        if (color.A <= 0.001f && image.BorderColor.A <= 0.001f)
        {
            return;
        }

        var m = image.Rect.LocalToCanvas;
        var b = image.Rect.LocalBounds;
        var rotation = m.RotationDegrees;
        var tint = ToColor(color);

        // Sprites and turned rectangles return early, so corner radius and border take effect only
        // on unturned plain fills.
        if (image.Sprite is { } sprite)
        {
            DrawSprite(image, sprite, m, b, rotation, tint);
            return;
        }

        if (IsTurned(rotation))
        {
            var (dest, origin) = RotatedDest(m, b);
            // The angle is negated because the canvas has y up and the window y down, which
            // reverses the direction of rotation.
            Raylib.DrawRectanglePro(dest, origin, -m.RotationDegrees, tint);
            return;
        }

        var rect = ScreenRect(image.Rect.CanvasBounds);
        var radius = image.CornerRadius * _scale;
        if (color.A > 0.001f)
        {
            FillRounded(rect, radius, tint);
        }

        if (image.BorderWidth > 0 && image.BorderColor.A > 0.001f)
        {
            // A border fades with its element; on a transparent element it keeps its own alpha.
            var borderAlpha = image.BorderColor.A * (color.A > 0.001f ? color.A : 1);
            // For example, a border alpha of 0.8 on a fill of 0.5 is drawn at 0.4, and on a fully
            // transparent fill at 0.8.
            StrokeRounded(rect, radius, image.BorderWidth * _scale, ToColor(image.BorderColor.WithAlpha(borderAlpha)));
        }
    }

    private void DrawSprite(ImageElement image, Sprite sprite, Affine2D m, UiRect b, float rotation, Color tint)
    {
        // Width and height are divisors further down, so an empty sprite must leave here. The
        // cache is still asked for the texture, though nothing is drawn.
        if (sprite.Texture.IsDestroyed || sprite.Width <= 0 || sprite.Height <= 0)
        {
            _textures.Get(sprite.Texture);
            return;
        }

        if (image.PreserveAspect)
        {
            // The smaller ratio makes the whole sprite fit: 200 x 100 in a 100 x 100 box gives
            // 0.5, so 100 x 50, centred in the box.
            var fit = MathF.Min(b.Width / sprite.Width, b.Height / sprite.Height);
            var w = sprite.Width * fit;
            var h = sprite.Height * fit;
            b = new UiRect(b.Center.X - (w / 2), b.Center.Y - (h / 2), w, h);
        }

        var turned = IsTurned(rotation);
        // The unturned case maps the corners of b rather than using CanvasBounds, because b may
        // just have been shrunk to keep the aspect.
        var (dest, origin) = turned ? RotatedDest(m, b) : (ScreenRect(UiRect.Bounds([m.Apply(new Vector2(b.X, b.Y)), m.Apply(new Vector2(b.Right, b.Top))])), Vector2.Zero);

        // Framebuffer pixels per picture pixel: the texture need not be larger than that.
        var drawnScale = MathF.Max(dest.Width / sprite.Width, dest.Height / sprite.Height) * _fonts.DpiScale;
        if (_textures.Get(sprite.Texture, drawnScale) is not { } texture)
        {
            return;
        }

        // Sprite rectangles count from the picture's lower-left corner, in the picture's pixels; textures
        // from the top, in their own (a texture may be the picture halved).
        var sx = texture.Width / (float)sprite.Texture.Width;
        var sy = texture.Height / (float)sprite.Texture.Height;
        // Example: a picture 80 high whose texture is halved to 40 has sy 0.5. A sprite at Y 10
        // with height 20 then starts at 40 - 30 * 0.5 = 25 from the top.
        var source = new Rectangle(sprite.X * sx, texture.Height - ((sprite.Y + sprite.Height) * sy), sprite.Width * sx, sprite.Height * sy);
        Raylib.DrawTexturePro(texture, source, dest, origin, turned ? -m.RotationDegrees : 0, tint);
    }

    /// <summary>For a turned rectangle: the destination placed at the pivot and the pivot's offset inside it.</summary>
    private (Rectangle Dest, Vector2 Origin) RotatedDest(Affine2D m, UiRect b)
    {
        var pivot = ToScreen(m.Apply(Vector2.Zero));
        var sf = m.ScaleFactors * _scale;
        var dest = new Rectangle(pivot.X, pivot.Y, b.Width * sf.X, b.Height * sf.Y);
        // Raylib turns the rectangle about this offset, measured from its top-left corner. Bounds
        // 100 x 40 centred on the pivot have X -50 and Top 20, giving (50, 20) at scale 1.
        return (dest, new Vector2(-b.X * sf.X, b.Top * sf.Y));
    }

    private void DrawLabel(Label label)
    {
        if (label.Color.A <= 0.001f || string.IsNullOrEmpty(label.Text))
        {
            return;
        }

        var bounds = label.Rect.CanvasBounds;
        var lines = TextLayout.Wrap(label.Text, label.Wrap ? bounds.Width : float.PositiveInfinity, label.FontSize, label.Bold, _fonts);
        var lineHeight = label.FontSize * TextLayout.LineSpacing;
        var block = lines.Count * lineHeight;
        // The upper edge of the text block with y up, from which the lines descend. A block of 60
        // centred at 100 starts at 130 and ends at 70.
        var top = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => bounds.Top,
            TextVerticalAlign.Bottom => bounds.Y + block,
            _ => bounds.Center.Y + (block / 2),
        };
        var color = ToColor(label.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            // Lines above or below the window are skipped: a long text scrolled in a dialog has many.
            var lineTop = top - (i * lineHeight) - ((lineHeight - label.FontSize) / 2);
            // With y up, a negative lineTop lies below the canvas, and the second test finds lines
            // wholly above it. Half of the spare line height goes over each line: from a top of
            // 130, height 30 and font size 24, the lines start at 127 and 97.
            if (lineTop < 0 || lineTop - lineHeight > _canvasHeight)
            {
                continue;
            }

            var line = lines[i];
            var width = _fonts.Width(line, label.FontSize, label.Bold);
            var x = label.Align switch
            {
                TextAlign.Center => bounds.Center.X - (width / 2),
                TextAlign.Right => bounds.Right - width,
                _ => bounds.X,
            };
            _fonts.DrawLine(line, ToScreen(new Vector2(x, lineTop)), label.FontSize, label.Bold, _scale, color);
        }
    }

    /// <summary>
    /// Draw calls this twice for a focused field: before the children for the outline and
    /// selection, and after them for the caret.
    /// </summary>
    private void DrawFieldOverlay(UiSystem ui, InputField field, bool beforeText)
    {
        if (!field.IsFocused)
        {
            return;
        }

        var text = field.TextLabel;
        var start = text.Rect.CanvasBounds;
        var size = text.FontSize;
        var shown = field.DisplayText;
        var bounds = field.Rect.CanvasBounds;
        // Lower edge of a band 1.3 font sizes high, centred in the field and shared by selection
        // and caret. Size 40 gives 52 units, 26 on either side of the centre.
        var y0 = bounds.Center.Y - (size * 0.65f);
        if (beforeText)
        {
            var accent = ToColor(Theme.Accent);
            StrokeRounded(ScreenRect(bounds), field.CornerRadius * _scale, 3 * _scale, accent);
            if (field.HasSelection)
            {
                // Offsets are measured on the displayed text from the label's left edge, so they
                // match left-aligned text. Both selection indexes must lie within DisplayText, or
                // AsSpan throws.
                var x0 = start.X + _fonts.Width(shown.AsSpan(0, field.SelectionStart), size, text.Bold);
                var x1 = start.X + _fonts.Width(shown.AsSpan(0, field.SelectionEnd), size, text.Bold);
                Raylib.DrawRectangleRec(ScreenRect(new UiRect(x0, y0, x1 - x0, size * 1.3f)), ToColor(Theme.Accent.WithAlpha(0.35f)));
            }

            return;
        }

        // The caret blinks, and shows steadily for a moment after each move.
        if (field.CaretShownAt(ui.Loop.Time))
        {
            var cx = start.X + _fonts.Width(shown.AsSpan(0, Math.Min(field.CaretPosition, shown.Length)), size, text.Bold);
            Raylib.DrawRectangleRec(ScreenRect(new UiRect(cx - 1, y0, 3, size * 1.3f)), ToColor(Theme.Accent));
        }
    }

    private void DrawScrollbar(ListView list)
    {
        // Leaves when there is practically nothing to scroll, which also keeps MaxScroll from
        // being zero in the division below.
        if (list.MaxScroll <= 0.5f)
        {
            return;
        }

        var b = list.Rect.CanvasBounds;
        var visible = list.ViewportHeight / list.ContentHeight;
        var thumb = Math.Max(48, b.Height * visible);
        var travel = b.Height - thumb;
        // With height 500 and a quarter of the content visible, the thumb is 125 and the travel
        // 375. Scrolled halfway it sits 187.5 below the top, and at MaxScroll it ends exactly at
        // the list's lower edge.
        var top = b.Top - (travel * (list.ScrollOffset / list.MaxScroll));
        var rect = ScreenRect(new UiRect(b.Right - 10, top - thumb, 5, thumb));
        FillRounded(rect, rect.Width / 2, ToColor(Theme.TextSecondary.WithAlpha(0.45f)));
    }

    private void DrawFocusRing(ImageElement e)
    {
        var b = e.Rect.CanvasBounds;
        var rect = ScreenRect(new UiRect(b.X - 6, b.Y - 6, b.Width + 12, b.Height + 12));
        // The radius grows by the same 6 units as the rectangle, which keeps the ring's curve
        // parallel to the button's corner.
        StrokeRounded(rect, (e.CornerRadius + 6) * _scale, 3 * _scale, ToColor(Theme.Accent));
    }

    /// <summary>Whether <paramref name="e"/> or anything in it that is shown reaches into <paramref name="clip"/> (screen pixels).</summary>
    private bool Intersects(Element e, Rectangle clip)
    {
        if (!e.Active || e.IsDestroyed)
        {
            return false;
        }

        var r = ScreenRect(e.Rect.CanvasBounds);
        // The comparisons are strict, so an element that merely touches the clip's edge counts as
        // outside.
        if (r.X < clip.X + clip.Width && clip.X < r.X + r.Width && r.Y < clip.Y + clip.Height && clip.Y < r.Y + r.Height)
        {
            return true;
        }

        // Children may reach beyond their parent, so a parent outside the clip is skipped only
        // when its active descendants are outside as well.
        foreach (var child in e.Children)
        {
            if (Intersects(child, clip))
            {
                return true;
            }
        }

        return false;
    }

    private bool PushClip(Element e)
    {
        var r = ScreenRect(e.Rect.CanvasBounds);
        // Raylib keeps a single scissor area, and a new one replaces the old, so nesting has to be
        // worked out here. An outer clip from 0 to 100 and an inner one from 80 to 150 leave 80 to
        // 100; areas that do not meet get size zero instead of a negative one.
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            var x = MathF.Max(r.X, outer.X);
            var y = MathF.Max(r.Y, outer.Y);
            var right = MathF.Min(r.X + r.Width, outer.X + outer.Width);
            var bottom = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            r = new Rectangle(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
        }

        _clips.Push(r);
        ApplyClip(r);
        return true;
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0)
        {
            // Restores the enclosing clip for the siblings that are still to be drawn.
            ApplyClip(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void ApplyClip(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private Rectangle ScreenRect(UiRect canvas)
    {
        // Canvas rectangles start at their lower edge and raylib's at the upper one, hence Top.
        var topLeft = ToScreen(new Vector2(canvas.X, canvas.Top));
        return new Rectangle(topLeft.X, topLeft.Y, canvas.Width * _scale, canvas.Height * _scale);
    }

    private static void FillRounded(Rectangle rect, float radius, Color color)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shortSide <= 0)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        // Raylib takes roundness as a share of half the short side: radius 10 on a short side of
        // 40 gives 0.5, and larger radii stop at 1.
        Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * radius / shortSide, 0, 1), Segments(radius), color);
        // The window has no multisampling (it would cost twice the drawing time in software): a pixel-wide
        // line of half the colour along the edge softens the curve's steps instead.
        var fringe = new Rectangle(rect.X - 0.5f, rect.Y - 0.5f, rect.Width + 1, rect.Height + 1);
        // StrokeRounded takes the added half pixel off again, so the line follows the fill's own
        // rectangle and radius.
        StrokeRounded(fringe, radius + 0.5f, 1, color with { A = (byte)(color.A / 2) });
    }

    private static void StrokeRounded(Rectangle rect, float radius, float thickness, Color color)
    {
        var shortSide = MathF.Min(rect.Width, rect.Height);
        if (shortSide <= 0)
        {
            return;
        }

        // Drawn inside the edge, so that a border never grows the element.
        var inset = new Rectangle(rect.X + (thickness / 2), rect.Y + (thickness / 2), rect.Width - thickness, rect.Height - thickness);
        // The radius shrinks with the inset: radius 12 and thickness 6 give an inset of 3 and a
        // radius of 9.
        var r = MathF.Max(0, radius - (thickness / 2));
        var roundness = Math.Clamp(2 * r / MathF.Min(inset.Width, inset.Height), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(inset, roundness, Segments(r), thickness, color);
    }

    private static bool IsTurned(float degrees)
    {
        // The remainder keeps its sign, hence the absolute value. Angles within a hundredth of a
        // degree of a full turn, such as 359.995, count as unturned, while 180 counts as turned.
        var d = MathF.Abs(degrees % 360);
        return d > 0.01f && d < 359.99f;
    }

    /// <summary>
    /// Radius 8 gives the minimum of 6 segments, 40 gives 20, and 100 stops at 32.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 32);

    /// <summary>
    /// Channels outside 0 to 1 are clamped, as a bare cast to byte could wrap them: 1.2 becomes
    /// 255, not 50.
    /// </summary>
    internal static Color ToColor(UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
