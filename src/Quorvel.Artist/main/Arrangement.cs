namespace Quorvel;

/// <summary>How the main screen arranges the event, the sketch preview and the order controls.</summary>
public enum Arrangement
{
    /// <summary>One above the other: the event row, the preview, the controls (a tall window).</summary>
    Stacked,

    /// <summary>The event row across the top, the preview and the controls side by side under it.</summary>
    RowAbove,

    /// <summary>The event's column, the preview and the controls side by side (a wide window).</summary>
    EventColumn,
}
