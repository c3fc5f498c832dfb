namespace Quorvel;

/// <summary>The connection state, moved by the requests.</summary>
public enum ConnectionStatus
{
    NotConnected = 0,
    AttemptingConnection = 1,
    Connected = 2,
}
