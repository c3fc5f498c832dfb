namespace Quorvel.Desktop;

/// <summary>Which picker opens when the artist picks the sketch or the video.</summary>
internal enum PickerChoice
{
    /// <summary>The desktop's file chooser when it answers within a second, otherwise the in-window browser.</summary>
    Auto,

    /// <summary>Always the browser drawn inside the window.</summary>
    InWindow,

    /// <summary>The desktop's file chooser; the in-window browser only when there is none.</summary>
    System,
}
