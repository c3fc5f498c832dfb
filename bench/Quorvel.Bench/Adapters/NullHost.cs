namespace Quorvel.Bench;

/// <summary>A host whose quit does nothing.</summary>
internal sealed class NullHost : IApplicationHost
{
    public void Quit()
    {
    }
}
