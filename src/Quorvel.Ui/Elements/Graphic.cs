using Quorvel.Ui.Images;

namespace Quorvel.Ui;

/// <summary>An element that draws itself in a colour: the colour's alpha is its opacity.</summary>
public abstract class Graphic : Element
{
    protected Graphic(string name)
        : base(name)
    {
    }

    /// <summary>The colour (for a picture: the tint multiplied over it), alpha included.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>The colour's alpha: 0 is invisible, 1 opaque.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}
