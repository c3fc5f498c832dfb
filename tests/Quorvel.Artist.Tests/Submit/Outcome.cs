using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>Records the calls of a completion callback.</summary>
internal sealed class Outcome
{
    public int Calls { get; private set; }

    public bool Success { get; private set; }

    /// <summary>Runs inside the callback, before the request goes on.</summary>
    public Action? During { get; set; }

    public void Record(bool success)
    {
        Calls++;
        Success = success;
        During?.Invoke();
    }
}
