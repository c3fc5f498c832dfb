namespace Quorvel.Desktop;

/// <summary>The desktop's own file chooser, asked for one file at a time.</summary>
internal interface ISystemFileChooser
{
    /// <summary>
    /// Asks for one file. The task ends with <see cref="FileChooserOutcome.Unavailable"/> when the
    /// chooser does not take the request within <paramref name="answerWithin"/>; once taken, it waits
    /// for the artist as long as the artist takes (or until <paramref name="cancel"/>).
    /// </summary>
    Task<FileChooserAnswer> OpenFileAsync(string title, string mime, string parentWindow, TimeSpan answerWithin, CancellationToken cancel);
}
