using Microsoft.Extensions.Logging;

namespace Quorvel.Ui.Runtime;

/// <summary>
/// The debug log's two kinds of line, written through any logger: a plain line and a line of the error
/// channel. The line is the message exactly as given (no template is read from it), and writing never
/// throws: the log must never take the loop down.
/// </summary>
public static partial class LogLines
{
    /// <summary>Writes one plain line.</summary>
    public static void Write(this ILogger logger, string line)
    {
        try
        {
            PlainLine(logger, line);
        }
        catch (Exception)
        {
            // The log must never take the app down.
        }
    }

    /// <summary>Writes one line to the error channel.</summary>
    public static void Error(this ILogger logger, string line)
    {
        try
        {
            ErrorLine(logger, line);
        }
        catch (Exception)
        {
            // The log must never take the app down.
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Line}")]
    private static partial void PlainLine(ILogger logger, string line);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Line}")]
    private static partial void ErrorLine(ILogger logger, string line);
}
