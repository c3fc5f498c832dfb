using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// One event as the app holds it. A value record: a copy never changes the holder's fields. The zero
/// state has every text and picture absent and <see cref="is_TOS_URL"/> 0.
/// </summary>
public struct EventData
{
    /// <summary>The event's name; in the selected event the JSON text of "name" (quotes kept).</summary>
    public string? event_name;

    /// <summary>The event's numeric ID as decimal text, without quotes.</summary>
    public string? event_id;

    /// <summary>The event's tag; in the selected event the JSON text of "event_tag" (quotes kept).</summary>
    public string? event_tag;

    /// <summary>The event's thumbnail, a picture of the whole downloaded image; null until loaded.</summary>
    public Sprite? event_thumbnail;

    /// <summary>The event's high-resolution watermark; null until loaded.</summary>
    public Sprite? event_watermark;

    /// <summary>0: <see cref="TOS_Content"/> is the terms text; 1: it is a web address; 2: the default terms apply.</summary>
    public int is_TOS_URL;

    /// <summary>The event's terms text or terms address, line breaks cleaned up.</summary>
    public string? TOS_Content;

    /// <summary>The sentence shown beside the customer's email field, line breaks cleaned up.</summary>
    public string? TOS_Prompt;
}
