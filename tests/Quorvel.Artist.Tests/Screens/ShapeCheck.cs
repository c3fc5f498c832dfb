using System.Numerics;
using Quorvel.Ui;

namespace Quorvel.Tests.Screens;

/// <summary>
/// Looks at what the canvas shows as a person would: every control, every text (the lines as drawn,
/// not the label's box), every picture and every framed surface that is shown and not hidden under an overlay that takes
/// presses. Each must lie inside the window; no two may meet unless one holds the other or one sits
/// in an overlay (a badge, a corner mask) on purpose; a control must be a touch target of at least
/// <see cref="MinTouchPixels"/> pixels each way; the sketch preview keeps 3:4 and is never smaller
/// than a third of the window's shorter side.
/// </summary>
internal static class ShapeCheck
{
    /// <summary>The fewest logical pixels a control is wide and high.</summary>
    public const float MinTouchPixels = 48;

    /// <summary>The window shapes, in logical pixels: tablets and laptops, the smallest window, phones both ways up.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 448, 538 }, { 540, 960 }, { 540, 720 }, { 600, 800 }, { 768, 1024 }, { 800, 600 }, { 1024, 768 },
        { 1280, 800 }, { 1366, 768 }, { 1500, 1000 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 }, { 1080, 2400 },
        // 9:21 and 21:9, the extremes of the shapes the layout is made for.
        { 900, 2100 }, { 2100, 900 },
    };

    /// <summary>Every shape of <see cref="Windows"/>.</summary>
    public static IEnumerable<(int Width, int Height)> AllWindows => Windows.Select(row => ((int)row[0], (int)row[1]));

    /// <summary>Gives the UI the canvas of a window of <paramref name="width"/> x <paramref name="height"/> pixels and runs a frame.</summary>
    public static CanvasFit Resize(HeadlessUi ui, int width, int height)
    {
        var fit = CanvasFit.For(width, height);
        ui.Ui.SetCanvasSize(fit.Size.X, fit.Size.Y);
        ui.RunFrames(1);
        return fit;
    }

    /// <summary>What is wrong with the picture at every shape of <see cref="Windows"/>, each line naming the shape and the state.</summary>
    public static List<string> AtEveryShape(HeadlessUi ui, string state)
    {
        var problems = new List<string>();
        foreach (var (w, h) in AllWindows)
        {
            var fit = Resize(ui, w, h);
            problems.AddRange(Problems(ui, fit).Select(p => $"{w} x {h}, {state}: {p}"));
        }

        return problems;
    }

    /// <summary>What is wrong with the picture now, at the window size <paramref name="fit"/> stands for.</summary>
    public static List<string> Problems(HeadlessUi ui, CanvasFit fit)
    {
        ui.Ui.UpdateLayout();
        var canvas = ui.Ui.CanvasSize;
        var window = new UiRect(0, 0, canvas.X, canvas.Y);
        var items = Shown(ui).ToList();
        var problems = new List<string>();
        foreach (var item in items)
        {
            // A framed surface may run past an edge on purpose (a sheet whose lower corners are tucked away);
            // what it holds is checked on its own.
            if (item.Kind != "frame" && !Within(item.Bounds, window))
            {
                problems.Add($"{Name(item)} leaves the window: {Show(item.Bounds)} of {canvas.X:0} x {canvas.Y:0}");
            }

            if (item.Element is Button or InputField)
            {
                var rect = item.Element.Rect.CanvasBounds;
                var least = Math.Min(rect.Width, rect.Height) * fit.Scale;
                if (least < MinTouchPixels - 0.01f)
                {
                    problems.Add($"{Name(item)} is a touch target of only {least:0.0} px");
                }
            }
        }

        for (var i = 0; i < items.Count; i++)
        {
            for (var j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                var meet = a.Bounds.Intersect(b.Bounds);
                if (meet.Width > 0.5f && meet.Height > 0.5f && !Allowed(a.Element, b.Element))
                {
                    problems.Add($"{Name(a)} {Show(a.Bounds)} overlaps {Name(b)} {Show(b.Bounds)}");
                }
            }
        }

        if (ui.TryFind("UploadPreview") is { } preview && preview.IsLive && !ui.Ui.Hits.Covered(preview) && ui.Dialogs.Top is null)
        {
            var b = preview.Rect.CanvasBounds;
            if (Math.Abs((b.Width / b.Height) - 0.75f) > 0.005f)
            {
                problems.Add($"the preview is {b.Width:0} x {b.Height:0}, not 3:4");
            }

            var shorter = Math.Min(canvas.X, canvas.Y);
            if (b.Width < (shorter / 3) - 0.5f)
            {
                problems.Add($"the preview is {b.Width:0} wide, under a third of the window's shorter side ({shorter / 3:0})");
            }
        }

        return problems;
    }

    /// <summary>The controls, texts and pictures shown now: in the top dialog when one is open, else on the screen.</summary>
    public static IEnumerable<Item> Shown(HeadlessUi ui)
    {
        var root = ui.Dialogs.Top?.Root ?? ui.Ui.ScreenLayer;
        foreach (var e in root.Descendants().Prepend(root))
        {
            if (!e.IsLive || Kind(e) is not { } kind || ui.Ui.Hits.Covered(e))
            {
                continue;
            }

            var bounds = kind == "text" ? Ink((Label)e, ui.Ui.Measurer) : kind == "picture" ? Picture((ImageElement)e) : e.Rect.CanvasBounds;
            // What a clipping parent (a scrolled list) cuts off is not shown.
            foreach (var clip in e.SelfAndAncestors().Skip(1).Where(a => a.ClipChildren))
            {
                bounds = bounds.Intersect(clip.Rect.CanvasBounds);
            }

            if (bounds.Width > 0.5f && bounds.Height > 0.5f)
            {
                yield return new Item(e, kind, bounds);
            }
        }
    }

    private static string? Kind(Element e) => e switch
    {
        Button or InputField => "control",
        Label { Text.Length: > 0 } label when label.Color.A >= 0.05f => "text",
        ImageElement { Sprite: not null } image when image.Color.A >= 0.05f => "picture",
        // A framed surface (a card, the preview, a tab) shows its edge.
        ImageElement { BorderWidth: > 0 } framed when framed.BorderColor.A >= 0.05f => "frame",
        _ => null,
    };

    /// <summary>Whether two shown things may meet: one holds the other, or one is (or sits in) an overlay laid over the other's branch on purpose.</summary>
    private static bool Allowed(Element a, Element b)
    {
        if (a.IsSelfOrDescendantOf(b) || b.IsSelfOrDescendantOf(a))
        {
            return true;
        }

        var shared = a.SelfAndAncestors().First(b.IsSelfOrDescendantOf);
        return Overlaid(a, shared) || Overlaid(b, shared);
    }

    /// <summary>Whether the branch of <paramref name="e"/> under <paramref name="shared"/> is an overlay: it is laid over its siblings only.</summary>
    private static bool Overlaid(Element e, Element shared) =>
        e.SelfAndAncestors().FirstOrDefault(x => ReferenceEquals(x.Parent, shared)) is { Rect.Rules.Overlay: true };

    /// <summary>The box the lines of a label take as drawn: each line's width, aligned in the label, and the lines' height.</summary>
    public static UiRect Ink(Label label, ITextMeasurer measurer)
    {
        var lines = label.Lines(measurer);
        var box = label.Rect.LocalBounds;
        var width = lines.Count == 0 ? 0 : lines.Max(l => measurer.Width(l, label.FontSize, label.Bold));
        var height = TextLayout.Height(lines.Count, label.FontSize);
        var x = label.Align switch
        {
            TextAlign.Center => box.Center.X - (width / 2),
            TextAlign.Right => box.Right - width,
            _ => box.X,
        };
        var y = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => box.Top - height,
            TextVerticalAlign.Bottom => box.Y,
            _ => box.Center.Y - (height / 2),
        };
        return Transformed(label, new UiRect(x, y, width, height));
    }

    /// <summary>The part of its rectangle a picture covers: all of it, or the fitted picture when it keeps its proportions.</summary>
    private static UiRect Picture(ImageElement image)
    {
        var box = image.Rect.LocalBounds;
        if (!image.PreserveAspect || image.Sprite is not { Width: > 0, Height: > 0 } sprite)
        {
            return Transformed(image, box);
        }

        var scale = Math.Min(box.Width / sprite.Width, box.Height / sprite.Height);
        var (w, h) = (sprite.Width * scale, sprite.Height * scale);
        return Transformed(image, new UiRect(box.Center.X - (w / 2), box.Center.Y - (h / 2), w, h));
    }

    private static UiRect Transformed(Element e, UiRect local)
    {
        var m = e.Rect.LocalToCanvas;
        return UiRect.Bounds([m.Apply(new Vector2(local.X, local.Y)), m.Apply(new Vector2(local.Right, local.Y)), m.Apply(new Vector2(local.Right, local.Top)), m.Apply(new Vector2(local.X, local.Top))]);
    }

    private static bool Within(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Top <= outer.Top + 0.5f;

    private static string Name(Item item) => item.Kind == "text" ? $"\"{((Label)item.Element).Text.Split('\n')[0]}\" ({item.Element.Name})" : item.Element.Name;

    private static string Show(UiRect r) => $"({r.X:0}, {r.Y:0}, {r.Width:0} x {r.Height:0})";

    /// <summary>One thing shown: the element, what kind it is and where it shows on the canvas.</summary>
    internal sealed record Item(Element Element, string Kind, UiRect Bounds);
}
