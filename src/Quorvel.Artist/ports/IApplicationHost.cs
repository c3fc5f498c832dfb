namespace Quorvel;

/// <summary>The running application as a whole.</summary>
public interface IApplicationHost
{
    /// <summary>Ends the application.</summary>
    void Quit();
}
