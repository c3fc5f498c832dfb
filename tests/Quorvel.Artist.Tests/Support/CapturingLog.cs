using Quorvel.Ui.Images;

using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>Captures the debug log for assertions.</summary>
public sealed class CapturingLog : IDebugLogSink
{
    public List<string> Lines { get; } = [];

    public List<string> Errors { get; } = [];

    public void Line(string message) => Lines.Add(message);

    public void Error(string message) => Errors.Add(message);

    public bool Has(string line) => Lines.Contains(line);
}
