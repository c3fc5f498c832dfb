namespace Quorvel.Server;

/// <summary>The seeded demo artist and events, as the server serves them.</summary>
public sealed class DemoData
{
    public const int DemoArtistId = 7;
    public const string DemoArtistName = "Mira Solano";

    /// <summary>The default terms, with a "&lt;br&gt;" and a literal backslash-n that the app turns into line breaks.</summary>
    public const string DefaultTerms =
        "These are the Quorvel default terms of service.<br>Your sketch and its drawing video are sent only to the email address you enter.\\nAsk the artist if you have any questions.";

    internal DemoData(string email, string password)
    {
        Email = email;
        Password = password;
    }

    public string Email { get; }

    public string Password { get; }

    public int Id => DemoArtistId;

    public string Name => DemoArtistName;

    /// <summary>All seeded events: three active ones, then one inactive.</summary>
    public IReadOnlyList<EventSeed> Events => SeedEvents;

    /// <summary>The active event whose terms are text ("is_tos_url" 0).</summary>
    public EventSeed TextTermsEvent => Events[0];

    /// <summary>The active event whose terms are a web address ("is_tos_url" 1).</summary>
    public EventSeed UrlTermsEvent => Events[1];

    /// <summary>The active event without terms of its own ("is_tos_url" null).</summary>
    public EventSeed DefaultTermsEvent => Events[2];

    /// <summary>The event that is no longer active and so never listed.</summary>
    public EventSeed InactiveEvent => Events[3];

    public IEnumerable<EventSeed> ActiveEvents => Events.Where(e => e.Active);

    /// <summary>The seeded events, the same for every server.</summary>
    internal static IReadOnlyList<EventSeed> SeedEvents { get; } =
    [
        new()
        {
            Id = 412, ArtistId = DemoArtistId, Name = "Harbour Lights Festival", Tag = "#HarbourLights",
            OriginalThumb = "event-412-thumb.png", HiResWatermark = "event-412-watermark.png",
            IsTosUrl = 0,
            TosContent = "Harbour Lights Festival terms.<br>Your sketch is drawn live and sent to the email address you enter.\\nWe keep your address only to send your sketch.",
            TosPrompt = "By entering your email you accept the festival's terms.",
        },
        new()
        {
            Id = 413, ArtistId = DemoArtistId, Name = "Café Noir Night Market", Tag = "#CafeNoir",
            OriginalThumb = "event-413-thumb.png", HiResWatermark = "event-413-watermark.png",
            IsTosUrl = 1,
            TosContent = "{server}terms/413",
            TosPrompt = "Tap to read the night market's terms.",
        },
        new()
        {
            Id = 414, ArtistId = DemoArtistId, Name = "Spring Makers Fair", Tag = "#MakersFair",
            OriginalThumb = "event-414-thumb.png", HiResWatermark = "event-414-watermark.png",
            IsTosUrl = null, TosContent = null, TosPrompt = null,
        },
        new()
        {
            Id = 415, ArtistId = DemoArtistId, Name = "Winter Lantern Walk", Tag = "#LanternWalk",
            OriginalThumb = "event-415-thumb.png", HiResWatermark = "event-415-watermark.png",
            IsTosUrl = 0, TosContent = "Terms of a past event.", TosPrompt = "This event has ended.",
            Active = false,
        },
    ];
}
