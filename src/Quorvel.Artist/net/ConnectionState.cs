namespace Quorvel;

/// <summary>
/// The connection state that the requests move as they wait and are answered: attempting while a
/// request waits, connected after an answer, not connected after a time-out or no answer. The server
/// client and the order uploader share one; the screens read it.
/// </summary>
public sealed class ConnectionState
{
    public ConnectionStatus Status { get; set; } = ConnectionStatus.NotConnected;
}
