namespace Quorvel.Server;

/// <summary>One part of the order form as it must arrive: its name, kind and, where fixed, file name and content type.</summary>
internal sealed record ExpectedPart(string Name, PartKind Kind, string? FileName = null, string? ContentType = null);
