using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The app's debug log. Lines never carry secrets: callers log addresses, states and names, never a
/// password or a request body with one.
/// </summary>
public static class DebugLog
{
    private static IDebugLogSink _sink = NullSink.Instance;

    static DebugLog()
    {
        // The engine's lines (failed handlers, screen loads) go to the same log.
        UiLog.Writer = Write;
        UiLog.ErrorWriter = Error;
    }

    /// <summary>The sink in use; the host installs a file sink at start, tests a capturing one.</summary>
    public static IDebugLogSink Sink
    {
        get => _sink;
        set => _sink = value ?? NullSink.Instance;
    }

    /// <summary>Writes one plain line.</summary>
    public static void Write(string message)
    {
        try
        {
            _sink.Line(message);
        }
        catch (Exception)
        {
            // The log must never take the app down.
        }
    }

    /// <summary>Writes one line to the error channel.</summary>
    public static void Error(string message)
    {
        try
        {
            _sink.Error(message);
        }
        catch (Exception)
        {
            // The log must never take the app down.
        }
    }

    private sealed class NullSink : IDebugLogSink
    {
        public static readonly NullSink Instance = new();

        public void Line(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
