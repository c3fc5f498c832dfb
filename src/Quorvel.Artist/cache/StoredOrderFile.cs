using Microsoft.Extensions.Logging;
using Quorvel.Ui.Files;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Reads an order file of the outbox or the cache for a comparison, never blocking and never holding
/// more than one order's size: a file that is not a regular order file (a FIFO, a device, too large,
/// unreadable) gives null with a log line, and is left where it is.
/// </summary>
internal static class StoredOrderFile
{
    /// <summary>The file's text; null (logged to <paramref name="log"/>) when it cannot be read as an order file.</summary>
    public static string? Text(string path, ILogger log)
    {
        try
        {
            return RegularFile.ReadAllText(path, OrderFileFormat.MaxOrderFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            log.Error("Utilities: " + path + " is not read (" + ex.Message + "); it is left where it is");
            return null;
        }
    }

    /// <summary>The identity of the order in the file; null when it cannot be read or is not a whole order.</summary>
    public static OrderKey? Identity(string path, ILogger log) => Text(path, log) is { } text ? OrderFileFormat.OrderIdentity(text) : null;
}
