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

/// <summary>Horizontal placement of text inside a label.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text inside a label.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text label. It lets touches pass through unless <see cref="InterceptsTouches"/> is set.</summary>
public class Label : Graphic
{
    public Label(string name, string text = "", float fontSize = 32)
        : base(name)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text { get; set; }

    /// <summary>Font size in canvas units (the height of a line is <see cref="TextLayout.LineSpacing"/> times it).</summary>
    public float FontSize { get; set; }

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Left;

    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Whether long lines break at spaces to fit the width; line breaks in the text always break.</summary>
    public bool Wrap { get; set; }

    public bool InterceptsTouches { get; set; }

    public override bool InterceptsPointer => InterceptsTouches;

    /// <summary>The lines as drawn: the text broken at line breaks and, when wrapping, to the width.</summary>
    public IReadOnlyList<string> Lines(ITextMeasurer measurer) =>
        TextLayout.Wrap(Text, Wrap ? Rect.ActualSize.X : float.PositiveInfinity, FontSize, Bold, measurer);

    /// <summary>The height the text needs at the label's current width.</summary>
    public float PreferredHeight(ITextMeasurer measurer) => TextLayout.Height(Lines(measurer).Count, FontSize);
}
