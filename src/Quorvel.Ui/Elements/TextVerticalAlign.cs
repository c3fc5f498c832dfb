using Quorvel.Ui.Images;

namespace Quorvel.Ui;

/// <summary>Vertical placement of text inside a label.</summary>
public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
