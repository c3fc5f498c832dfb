using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// Finds what a press at a canvas point reaches, and whether an element is hidden from presses by
/// something drawn above it. Both follow the same rules the window draws by: later children lie above
/// earlier ones, clipping parents cut their children off, and only elements that intercept the pointer
/// stop a press.
/// </summary>
public sealed class HitTester
{
    private readonly UiSystem _ui;

    internal HitTester(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>
    /// The topmost element that intercepts a press at a canvas point: with a dialog open, only the top
    /// dialog can be hit (its backdrop catches everything else); inactive elements and parts clipped away
    /// are never hit; elements that let touches through are skipped.
    /// </summary>
    public Element? HitTest(Vector2 point)
    {
        _ui.UpdateLayout();
        if (_ui.Dialogs.Top is { } dialog)
        {
            return Hit(dialog.Root, point) ?? dialog.Root;
        }

        return Hit(_ui.ScreenLayer, point);
    }

    /// <summary>
    /// Whether something that intercepts the pointer is drawn above the element and covers all of it on the
    /// canvas (a full-screen overlay, say), so that no press can reach it. Such an element takes neither the
    /// keyboard focus nor keys. An element in a list also counts as covered when its whole list is, since
    /// moving the focus to it scrolls it into view.
    /// </summary>
    public bool IsCovered(Element element)
    {
        _ui.UpdateLayout();
        return Covered(element);
    }

    /// <summary>Like <see cref="IsCovered"/>, for callers that have just laid the canvas out.</summary>
    internal bool Covered(Element element)
    {
        if (!element.IsLive)
        {
            return false;
        }

        var area = OnCanvas(element.Rect.CanvasCorners());
        var list = element.SelfAndAncestors().Skip(1).OfType<ListView>().FirstOrDefault();
        var listArea = list is null ? null : OnCanvas(list.Rect.CanvasCorners());
        var clips = new List<Element>();
        for (var node = element; node.Parent is { } parent; node = parent)
        {
            for (var i = parent.IndexOf(node) + 1; i < parent.Children.Count; i++)
            {
                if (CoversAll(parent.Children[i], area, clips) || (listArea is not null && CoversAll(parent.Children[i], listArea, clips)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The control a press on <paramref name="hit"/> goes to: the nearest interactable button or field.</summary>
    public static Element? ControlOf(Element? hit) =>
        hit?.SelfAndAncestors().FirstOrDefault(e => e is Button { Interactable: true } or InputField { Interactable: true });

    /// <summary>The list a press on <paramref name="hit"/> would scroll, or null.</summary>
    internal static ListView? ListOf(Element? hit) => hit?.SelfAndAncestors().OfType<ListView>().FirstOrDefault();

    private static Element? Hit(Element e, Vector2 point)
    {
        if (!e.Active || e.IsDestroyed)
        {
            return null;
        }

        var inside = e.Rect.ContainsCanvasPoint(point);
        if (e.ClipChildren && !inside)
        {
            return null;
        }

        for (var i = e.Children.Count - 1; i >= 0; i--)
        {
            if (Hit(e.Children[i], point) is { } hit)
            {
                return hit;
            }
        }

        return e.InterceptsPointer && inside ? e : null;
    }

    /// <summary>The corners held inside the canvas: the part of an element off the canvas cannot be pressed anyway.</summary>
    private Vector2[] OnCanvas(Vector2[] corners)
    {
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector2.Clamp(corners[i], Vector2.Zero, _ui.CanvasSize);
        }

        return corners;
    }

    /// <summary>Whether a press anywhere in the convex area would stop at <paramref name="e"/> or an element inside it.</summary>
    private static bool CoversAll(Element e, Vector2[] area, List<Element> clips)
    {
        if (!e.Active || e.IsDestroyed)
        {
            return false;
        }

        if (e.InterceptsPointer && Array.TrueForAll(area, p => Catches(e, p) && clips.TrueForAll(c => Catches(c, p))))
        {
            return true;
        }

        if (e.ClipChildren)
        {
            clips.Add(e);
        }

        try
        {
            return e.Children.Any(child => CoversAll(child, area, clips));
        }
        finally
        {
            if (e.ClipChildren)
            {
                clips.RemoveAt(clips.Count - 1);
            }
        }
    }

    /// <summary>Whether a canvas point lies inside the element's rectangle, allowing for rounding at its edges.</summary>
    private static bool Catches(Element e, Vector2 point)
    {
        const float Tolerance = 0.01f;
        if (e.Rect.LocalToCanvas.Inverse() is not { } inverse)
        {
            return false;
        }

        var local = inverse.Apply(point);
        var b = e.Rect.LocalBounds;
        return local.X >= b.X - Tolerance && local.X <= b.Right + Tolerance && local.Y >= b.Y - Tolerance && local.Y <= b.Top + Tolerance;
    }
}
