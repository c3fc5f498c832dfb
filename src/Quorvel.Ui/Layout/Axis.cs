namespace Quorvel.Ui;

/// <summary>The direction a stack lays its children out in.</summary>
public enum Axis
{
    /// <summary>Left to right.</summary>
    Horizontal,

    /// <summary>Top to bottom.</summary>
    Vertical,
}
