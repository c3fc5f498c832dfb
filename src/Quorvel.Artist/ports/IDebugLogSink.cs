namespace Quorvel;

/// <summary>Where debug lines go. Plain text lines, no levels; errors have a channel of their own.</summary>
public interface IDebugLogSink
{
    void Line(string message);

    void Error(string message);
}
