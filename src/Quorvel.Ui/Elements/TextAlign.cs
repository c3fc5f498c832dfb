using Quorvel.Ui.Images;

namespace Quorvel.Ui;

/// <summary>Horizontal placement of text inside a label.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
