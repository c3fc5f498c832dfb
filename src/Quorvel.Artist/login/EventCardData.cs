using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>What one event card shows: the ID that goes into the field, the name, the hashtag and the thumbnail.</summary>
public sealed record EventCardData(string Id, string Name, string? Tag, Sprite? Thumbnail);
