namespace Quorvel.Server;

/// <summary>A form that was refused with 400: the error code, its message and the parts read before it.</summary>
internal sealed record RejectedSubmission(string Error, string Message, IReadOnlyList<ReceivedPart> Parts);
