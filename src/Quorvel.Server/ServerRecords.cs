using System.Collections.Concurrent;

namespace Quorvel.Server;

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
    internal IReadOnlyList<RejectedSubmission> Rejections => [.. _rejections];

    /// <summary>Requests that reached <paramref name="endpoint"/> ("login", "events", "submit", "image", "watermark") since start, faulted ones included.</summary>
    public int RequestCount(string endpoint) => _requests.GetValueOrDefault(endpoint);

    internal void CountRequest(string endpoint) => _requests.AddOrUpdate(endpoint, 1, (_, n) => n + 1);

    internal void AddRejection(RejectedSubmission rejection) => _rejections.Enqueue(rejection);
}
