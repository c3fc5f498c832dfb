using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>Captures the debug log for assertions.</summary>
public sealed class CapturingLog : IDebugLogSink
{
    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    // Downloads log from their own threads.
    public void Line(string message)
    {
        lock (Lines)
        {
            Lines.Add(message);
        }
    }

    public void Error(string message)
    {
        lock (Errors)
        {
            Errors.Add(message);
        }
    }

    public bool Has(string line) => Lines.Contains(line);
}
