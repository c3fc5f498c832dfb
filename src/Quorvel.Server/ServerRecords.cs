using System.Collections.Concurrent;

namespace Quorvel.Server;

/// <summary>Whether a multipart part was a text field or a file.</summary>
public enum PartKind
{
    Text,
    File,
}

/// <summary>One part of a submitted form, as it arrived: name, kind, file name, content type, size in bytes.</summary>
public sealed record ReceivedPart(string Name, PartKind Kind, string? FileName, string? ContentType, long Length);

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
    public string EventId => Field("event_id");
    public string IsHiRes => Field("is_hi_res");
    public string ArtistId => Field("artistID");
    public string Email => Field("email");
    public string VideoUrl => Field("videoURL");
    public string ImageUrl => Field("imageURL");
    public string ImageThumbUrl => Field("imageThumbURL");
    public string ImageNoWatermark => Field("imageNoWatermark");
    public string EventTag => Field("eventTag");

    private string Field(string name) => Fields.TryGetValue(name, out var value) ? value : "";
}

/// <summary>A form that was refused with 400: the error code, its message and the parts read before it.</summary>
public sealed record RejectedSubmission(string Error, string Message, IReadOnlyList<ReceivedPart> Parts);

/// <summary>What the server has received, for tests to inspect. Accepted orders are read from the database.</summary>
public sealed class ServerRecords
{
    private readonly ServerStore _store;
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RejectedSubmission> _rejections = new();

    internal ServerRecords(ServerStore store) => _store = store;

    /// <summary>Every accepted order, oldest first, duplicates included.</summary>
    public IReadOnlyList<StoredSubmission> Submissions => _store.Submissions();

    /// <summary>The number of accepted orders, duplicates included.</summary>
    public int SubmissionCount => _store.SubmissionCount(duplicatesOnly: false);

    /// <summary>The number of accepted orders whose "eventTag" had already been stored.</summary>
    public int DuplicateCount => _store.SubmissionCount(duplicatesOnly: true);

    /// <summary>Forms refused with 400 since this server started, oldest first.</summary>
    public IReadOnlyList<RejectedSubmission> Rejections => [.. _rejections];

    /// <summary>Requests that reached <paramref name="endpoint"/> ("login", "events", "submit", "image", "watermark") since start, faulted ones included.</summary>
    public int RequestCount(string endpoint) => _requests.GetValueOrDefault(endpoint);

    internal void CountRequest(string endpoint) => _requests.AddOrUpdate(endpoint, 1, (_, n) => n + 1);

    internal void AddRejection(RejectedSubmission rejection) => _rejections.Enqueue(rejection);
}
