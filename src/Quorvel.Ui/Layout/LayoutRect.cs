using System.Numerics;

namespace Quorvel.Ui;

/// <summary>
/// Where an element sits inside its parent. Anchors are fractions (0..1) of the parent's rectangle; the
/// anchored position places the pivot relative to the anchor point, with y growing upward; the size is
/// added to the span between the two anchors (with both anchors equal it is the plain size).
/// </summary>
public sealed class LayoutRect
{
    internal LayoutRect(Element element)
    {
        Element = element;
    }

    /// <summary>The element this rectangle places.</summary>
    public Element Element { get; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the element turns and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor point, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size relative to the anchors: width and height added to the span between them.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Rotation about the axis perpendicular to the screen, in degrees; negative turns clockwise.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Horizontal anchored position.</summary>
    public float X
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = AnchoredPosition with { X = value };
    }

    /// <summary>Vertical anchored position (up is positive).</summary>
    public float Y
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = AnchoredPosition with { Y = value };
    }

    /// <summary>Width relative to the anchors.</summary>
    public float Width
    {
        get => Size.X;
        set => Size = Size with { X = value };
    }

    /// <summary>Height relative to the anchors.</summary>
    public float Height
    {
        get => Size.Y;
        set => Size = Size with { Y = value };
    }

    /// <summary>How a layout container (<see cref="LayoutContainer"/>) sizes and places this element when it is one of its children.</summary>
    public LayoutRules Rules { get; } = new();

    /// <summary>
    /// Puts the element at <paramref name="left"/>, <paramref name="top"/> from its parent's top-left
    /// corner (y down) with the given size, anchored there; the pivot stays, so turns and scales still
    /// happen about the same point of the element. Layout containers place their children with it.
    /// </summary>
    public void SetSlot(float left, float top, float width, float height)
    {
        AnchorMin = AnchorMax = new Vector2(0, 1);
        Size = new Vector2(width, height);
        AnchoredPosition = new Vector2(left + (Pivot.X * width), -(top + ((1 - Pivot.Y) * height)));
    }

    /// <summary>Anchors both corners and the pivot at one point of the parent (0..1 each).</summary>
    public LayoutRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(x, y);
        return this;
    }

    /// <summary>Anchors at one point and sets position and size in one call.</summary>
    public LayoutRect Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        Anchor(anchorX, anchorY);
        AnchoredPosition = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Stretches over the parent, keeping the given insets from its edges.</summary>
    public LayoutRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Stretches across the parent's width at its top edge: inset left and right, a fixed height, y below the top.</summary>
    public LayoutRect TopBand(float y, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = new Vector2(1, 1);
        Pivot = new Vector2(0.5f, 1);
        Size = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, y);
        return this;
    }

    /// <summary>The resolved width and height in canvas units.</summary>
    public Vector2 ActualSize
    {
        get
        {
            if (Element.Parent is not { } parent)
            {
                return Element.CanvasSize ?? Size;
            }

            var ps = parent.Rect.ActualSize;
            return ((AnchorMax - AnchorMin) * ps) + Size;
        }
    }

    /// <summary>The element's own rectangle in its local space (the pivot at the origin).</summary>
    public UiRect LocalBounds
    {
        get
        {
            if (Element.Parent is null && Element.CanvasSize is { } canvas)
            {
                return new UiRect(0, 0, canvas.X, canvas.Y);
            }

            var size = ActualSize;
            return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>From this element's local space into its parent's local space.</summary>
    public Affine2D LocalToParent
    {
        get
        {
            if (Element.Parent is not { } parent)
            {
                // A layer root covers the canvas with its pivot at the lower-left corner.
                return Element.CanvasSize is not null ? Affine2D.Identity : Affine2D.Compose(AnchoredPosition, Rotation, Scale);
            }

            var pb = parent.Rect.LocalBounds;
            var ps = new Vector2(pb.Width, pb.Height);
            var origin = new Vector2(pb.X, pb.Y);
            var anchorMin = origin + (AnchorMin * ps);
            var anchorMax = origin + (AnchorMax * ps);
            var pivotPoint = anchorMin + ((anchorMax - anchorMin) * Pivot) + AnchoredPosition;
            return Affine2D.Compose(pivotPoint, Rotation, Scale);
        }
    }

    /// <summary>From this element's local space into canvas space.</summary>
    public Affine2D LocalToCanvas => Element.Parent is { } parent ? parent.Rect.LocalToCanvas.Then(LocalToParent) : LocalToParent;

    /// <summary>The four corners in canvas space: lower-left, lower-right, upper-right, upper-left.</summary>
    public Vector2[] CanvasCorners()
    {
        var m = LocalToCanvas;
        var b = LocalBounds;
        return
        [
            m.Apply(new Vector2(b.X, b.Y)),
            m.Apply(new Vector2(b.Right, b.Y)),
            m.Apply(new Vector2(b.Right, b.Top)),
            m.Apply(new Vector2(b.X, b.Top)),
        ];
    }

    /// <summary>The axis-aligned bounds of the element in canvas space.</summary>
    public UiRect CanvasBounds => UiRect.Bounds(CanvasCorners());

    /// <summary>The element's centre in canvas space.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var b = LocalBounds;
            return LocalToCanvas.Apply(b.Center);
        }
    }

    /// <summary>Whether a canvas point lies inside the element's (possibly turned) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        var inverse = LocalToCanvas.Inverse();
        return inverse is { } inv && LocalBounds.Contains(inv.Apply(canvasPoint));
    }
}
