using Quorvel.Ui.Images;

namespace Quorvel.Ui;

/// <summary>
/// A picture or, without one, a plain (optionally rounded) colour. By default it intercepts touches:
/// what lies under it cannot be pressed. Turn <see cref="InterceptsTouches"/> off to let them pass.
/// </summary>
public class ImageElement : Graphic
{
    public ImageElement(string name, Sprite? sprite = null)
        : base(name)
    {
        Sprite = sprite;
    }

    /// <summary>The picture shown; null draws a plain colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Whether the picture keeps its proportions (fitted inside the rectangle) instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether presses stop here instead of reaching what lies under the image.</summary>
    public bool InterceptsTouches { get; set; } = true;

    /// <summary>Corner radius of a plain colour, in canvas units; half the height draws a pill.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Colour of the outline drawn inside the edge; transparent draws none.</summary>
    public UiColor BorderColor { get; set; } = UiColor.Clear;

    public float BorderWidth { get; set; }

    public override bool InterceptsPointer => InterceptsTouches;
}
