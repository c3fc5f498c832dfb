namespace Quorvel;

/// <summary>Opens web addresses in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an absolute http or https address; anything else is refused (false).</summary>
    bool Open(string url);
}
