namespace Quorvel.Ui;

/// <summary>Measures text in canvas units; the window measures with its font, the headless host approximates.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);
}
