namespace Quorvel;

/// <summary>
/// What the app knows of this run's work, kept by the composition root for as long as the app runs:
/// the signed-in artist, the event the artist works at, the server's default terms and the screen from
/// which the main screen was reached. Nothing here is reset by a screen change.
/// </summary>
public sealed class AppSession
{
    /// <summary>The signed-in artist's user ID; empty until a sign-in.</summary>
    public string ArtistId { get; set; } = "";

    /// <summary>The event the artist works at (a value record: change it by setting a new one).</summary>
    public EventData SelectedEvent { get; set; }

    /// <summary>The server's default terms, used when the selected event has none.</summary>
    public TOS DefaultTerms { get; set; }

    /// <summary>The screen from which the main screen was reached.</summary>
    public AppScreen PreviousScreen { get; set; } = AppScreen.None;
}
