namespace Quorvel.Server;

/// <summary>
/// An event as the server stores and lists it. The members mirror the event list's keys.
/// <see cref="Id"/> 0 takes the next free ID; empty file names become "event-{id}-thumb.png" and
/// "event-{id}-watermark.png".
/// </summary>
public sealed record EventSeed
{
    public int Id { get; init; }

    /// <summary>The artist whose event list shows this event.</summary>
    public int ArtistId { get; init; }

    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";

    /// <summary>File name of the thumbnail in the image bucket ("original_thumb").</summary>
    public string OriginalThumb { get; init; } = "";

    /// <summary>File name of the watermark in the watermark bucket ("hi_res_watermark").</summary>
    public string HiResWatermark { get; init; } = "";

    /// <summary>Value of "is_tos_url": 0 text terms, 1 an address, null (or anything else) no terms of its own.</summary>
    public int? IsTosUrl { get; init; }

    /// <summary>False leaves the "is_tos_url" member out of the event list altogether.</summary>
    public bool IncludeIsTosUrl { get; init; } = true;

    /// <summary>Terms text or address ("tos_content"); null is sent as JSON null.
    /// "{server}" is replaced by the server's own address when the list is served.</summary>
    public string? TosContent { get; init; }

    /// <summary>The sentence beside the customer's email field ("tos_prompt"); null is sent as JSON null.</summary>
    public string? TosPrompt { get; init; }

    /// <summary>Only active events appear in the artist's event list.</summary>
    public bool Active { get; init; } = true;

    /// <summary>Generate a thumbnail and a watermark picture when the buckets have none under the names.</summary>
    public bool CreateImages { get; init; } = true;
}
