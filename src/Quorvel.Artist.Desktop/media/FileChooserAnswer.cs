namespace Quorvel.Desktop;

/// <summary>How the desktop's file chooser answered one request.</summary>
internal enum FileChooserOutcome
{
    /// <summary>The artist chose a file.</summary>
    Chosen,

    /// <summary>The artist closed the chooser without a file.</summary>
    Cancelled,

    /// <summary>No chooser answered (no bus, no portal, no answer in time, an error): use another picker.</summary>
    Unavailable,
}

/// <summary>The answer of the desktop's file chooser: the outcome and, when chosen, the file's local path.</summary>
internal sealed record FileChooserAnswer(FileChooserOutcome Outcome, string? Path = null, string? Problem = null)
{
    public static FileChooserAnswer Cancelled { get; } = new(FileChooserOutcome.Cancelled);

    public static FileChooserAnswer Unavailable(string problem) => new(FileChooserOutcome.Unavailable, null, problem);
}
