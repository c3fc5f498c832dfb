using System.Globalization;

namespace Quorvel.Server;

/// <summary>
/// How many connections the server holds at once, and how long it waits for an idle one. Every
/// connection takes a file descriptor, and an order or a bucket read takes one or two more (the
/// upload, the database); when the process runs out of them, the runtime itself can no longer start a
/// thread and ends the process. So the cap leaves room below the process's open-file limit, and a
/// connection beyond it is closed at once instead of taking the last descriptors.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>The cap where the file limit is high (or unknown): far above what one event's artists use.</summary>
    public const int DefaultMaxConnections = 4096;

    /// <summary>The fewest connections the cap allows, however low the file limit.</summary>
    public const int MinMaxConnections = 16;

    /// <summary>Descriptors kept for the runtime, the database, the buckets and the log.</summary>
    public const int ReservedDescriptors = 512;

    /// <summary>Descriptors one busy connection may take: its socket, an upload file and a database connection.</summary>
    public const int DescriptorsPerConnection = 3;

    /// <summary>How long a connection may sit without a request, or take to send one request's headers.</summary>
    public static TimeSpan DefaultIdleTimeout { get; } = TimeSpan.FromSeconds(15);

    /// <summary>The cap for a process that may open <paramref name="fileLimit"/> files (null: not known).</summary>
    public static int MaxConnectionsFor(long? fileLimit)
    {
        if (fileLimit is not { } limit)
        {
            return DefaultMaxConnections;
        }
        var room = (limit - ReservedDescriptors) / DescriptorsPerConnection;
        return (int)Math.Clamp(room, MinMaxConnections, DefaultMaxConnections);
    }

    /// <summary>The soft open-file limit of this process, or null where the system does not say.</summary>
    /// <remarks>Read when the server starts: the runtime raises the soft limit to the hard one at its own start.</remarks>
    public static long? OpenFileLimit()
    {
        try
        {
            return File.Exists("/proc/self/limits") ? OpenFileLimitIn(File.ReadAllText("/proc/self/limits")) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The soft "Max open files" of a /proc/PID/limits text; null when it is missing or unlimited.</summary>
    public static long? OpenFileLimitIn(string limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        foreach (var line in limits.Split('\n'))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                continue;
            }
            var words = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return words.Length > 0 && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
        }
        return null;
    }
}
