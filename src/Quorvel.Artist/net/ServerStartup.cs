using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// A company server that is still starting inside this process (the demo server starts beside the
/// window, so the window opens at once). A sign-in waits for it; everything else never needs it.
/// </summary>
public sealed class ServerStartup : IPendingOperation
{
    private readonly Task _starting;

    public ServerStartup(Task starting)
    {
        _starting = starting;
    }

    /// <summary>A server that needs no waiting for: the usual case, a server outside this process.</summary>
    public static ServerStartup Ready { get; } = new(Task.CompletedTask);

    /// <summary>True once the server listens, or has failed to start.</summary>
    public bool IsDone => _starting.IsCompleted;

    /// <summary>Why the server did not start; null while it starts or once it listens.</summary>
    public string? Error => _starting.IsFaulted ? _starting.Exception!.GetBaseException().Message : null;
}
