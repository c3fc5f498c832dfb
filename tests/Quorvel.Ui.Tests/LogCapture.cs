using Quorvel.Ui.Runtime;

namespace Quorvel.Ui.Tests;

/// <summary>Captures the engine's log while it lives; disposing it disconnects the log again.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        UiLog.Writer = Lines.Add;
        UiLog.ErrorWriter = Errors.Add;
    }

    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public void Dispose()
    {
        UiLog.Writer = null;
        UiLog.ErrorWriter = null;
    }
}
