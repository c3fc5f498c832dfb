namespace Quorvel.Ui.Runtime;

/// <summary>
/// Where the engine reports what it does and what failed (a throwing handler, a missing animation).
/// The app connects it to its own debug log; unconnected, lines are dropped. Never throws.
/// </summary>
public static class UiLog
{
    /// <summary>Receives plain lines.</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>Receives lines of the error channel.</summary>
    public static Action<string>? ErrorWriter { get; set; }

    /// <summary>Writes one plain line.</summary>
    public static void Write(string message)
    {
        try
        {
            Writer?.Invoke(message);
        }
        catch (Exception)
        {
            // The log must never take the loop down.
        }
    }

    /// <summary>Writes one line to the error channel.</summary>
    public static void Error(string message)
    {
        try
        {
            ErrorWriter?.Invoke(message);
        }
        catch (Exception)
        {
            // The log must never take the loop down.
        }
    }
}
