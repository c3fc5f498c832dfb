using Quorvel.Ui.Images;

namespace Quorvel.Ui;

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
