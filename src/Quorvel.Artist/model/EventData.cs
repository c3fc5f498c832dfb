using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// One event as the app holds it. A value record: a copy never changes the holder's fields. The zero
/// state has every text and picture absent and <see cref="TermsMode"/> 0.
/// </summary>
public struct EventData
{
    /// <summary>The event's name; in the selected event the JSON text of "name" (quotes kept).</summary>
    public string? Name { get; set; }

    /// <summary>The event's numeric ID as decimal text, without quotes.</summary>
    public string? Id { get; set; }

    /// <summary>The event's tag; in the selected event the JSON text of "event_tag" (quotes kept).</summary>
    public string? Tag { get; set; }

    /// <summary>The event's thumbnail, a picture of the whole downloaded image; null until loaded.</summary>
    public Sprite? Thumbnail { get; set; }

    /// <summary>The event's high-resolution watermark (its file and the header's copy); null until loaded.</summary>
    public EventWatermark? Watermark { get; set; }

    /// <summary>0: <see cref="TermsContent"/> is the terms text; 1: it is a web address; 2: the default terms apply.</summary>
    public int TermsMode { get; set; }

    /// <summary>The event's terms text or terms address, line breaks cleaned up.</summary>
    public string? TermsContent { get; set; }

    /// <summary>The sentence shown beside the customer's email field, line breaks cleaned up.</summary>
    public string? TermsPrompt { get; set; }
}
