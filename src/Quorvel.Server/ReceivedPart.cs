namespace Quorvel.Server;

/// <summary>One part of a submitted form, as it arrived: name, kind, file name, content type, size in bytes.</summary>
public sealed record ReceivedPart(string Name, PartKind Kind, string? FileName, string? ContentType, long Length);
