namespace Quorvel.Bench;

/// <summary>A browser that opens nothing.</summary>
internal sealed class NullBrowser : IBrowser
{
    public bool Open(string url) => false;
}
