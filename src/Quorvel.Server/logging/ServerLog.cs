/*
 * Declares the log messages as extension methods on ILogger, whose bodies the logging source
 * generator writes from the LoggerMessage attributes at build time. A placeholder is matched to a
 * parameter by its name, ignoring case, so the two have to be renamed together. All entries are at
 * Information, which LineLogger prints without a level prefix.
 */
namespace Quorvel.Server;

/// <summary>The server's log lines, in one place; each is written at Information unless it says otherwise.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "listening on {Addresses} (at most {MaxConnections} connections at once)")]
    public static partial void Listening(this ILogger logger, IEnumerable<string> addresses, int maxConnections);

    [LoggerMessage(Level = LogLevel.Information, Message = "seeded the demo data in {DataDir}")]
    public static partial void Seeded(this ILogger logger, string dataDir);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} -> {Status} ({Milliseconds} ms)")]
    public static partial void Answered(this ILogger logger, string method, PathString path, int status, long milliseconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "fault {Endpoint}={Fault} on {Method} {Path}")]
    public static partial void FaultApplied(this ILogger logger, string endpoint, Fault fault, string method, PathString path);

    [LoggerMessage(Level = LogLevel.Information, Message = "login refused: not a form")]
    public static partial void LoginNotAForm(this ILogger logger);

    /// <summary>
    /// Carries neither the email nor the cause, so the log does not tell one refused login from
    /// another.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "login refused")]
    public static partial void LoginRefused(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "login of artist {ArtistId}")]
    public static partial void LoggedIn(this ILogger logger, int artistId);

    [LoggerMessage(Level = LogLevel.Information, Message = "order {Sequence} stored")]
    public static partial void OrderStored(this ILogger logger, long sequence);

    /// <summary>
    /// The order has its own sequence here too: ServerStore.AddSubmission stores a repeated tag as
    /// a new row and only flags it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "order {Sequence} stored (duplicate tag)")]
    public static partial void RepeatStored(this ILogger logger, long sequence);

    [LoggerMessage(Level = LogLevel.Information, Message = "order refused: {Reason}")]
    public static partial void OrderRefused(this ILogger logger, string reason);

    /// <summary>
    /// Takes no sequence, unlike the entry for an order answered as failed, because an order that
    /// was not filed has none.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "order not filed after its sketch was stored (fault {Fault})")]
    public static partial void OrderNotFiled(this ILogger logger, Fault fault);

    /// <summary>
    /// The sequence shows that the order has a stored row although its sender was told it failed.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "order {Sequence} answered as failed (fault {Fault})")]
    public static partial void FiledOrderFailed(this ILogger logger, long sequence, Fault fault);
}
