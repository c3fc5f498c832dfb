/*
 * Keeps an accepted order's text fields in a dictionary and offers the known ones as properties,
 * each looked up by its form field name when read.
 */
namespace Quorvel.Server;

/// <summary>One accepted order: its text fields, its parts in arrival order and where its files were stored.</summary>
public sealed record StoredSubmission(
    long Sequence,
    DateTimeOffset ReceivedAt,
    IReadOnlyDictionary<string, string> Fields,
    IReadOnlyList<ReceivedPart> Parts,
    string ImagePath,
    string VideoPath,
    bool IsDuplicate)
{
    /// <summary>
    /// These keys must match the form's names exactly, mixed spellings included ("event_id" but
    /// "artistID"); a mistyped key shows up as an empty value, not as an error.
    /// </summary>
    public string EventId => Field("event_id");
    public string IsHiRes => Field("is_hi_res");
    public string ArtistId => Field("artistID");
    public string Email => Field("email");
    public string VideoUrl => Field("videoURL");
    public string ImageUrl => Field("imageURL");
    public string ImageThumbUrl => Field("imageThumbURL");
    public string ImageNoWatermark => Field("imageNoWatermark");
    public string EventTag => Field("eventTag");

    /// <summary>
    /// An absent field reads as "", so callers need no null check but cannot tell it from one sent
    /// empty; Fields itself shows the difference.
    /// </summary>
    private string Field(string name) => Fields.TryGetValue(name, out var value) ? value : "";
}
