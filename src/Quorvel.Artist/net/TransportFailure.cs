namespace Quorvel;

/// <summary>Why a request got no complete answer, as far as the transfer can tell.</summary>
public enum TransportFailure
{
    /// <summary>A complete answer arrived (or the request has not ended).</summary>
    None,

    /// <summary>No connection could be made: the host is unknown, unreachable, or refused it.</summary>
    NoConnection,

    /// <summary>Opening the connection took longer than the system would wait: nothing answered at all.</summary>
    ConnectTimedOut,

    /// <summary>The connection was made, then it broke before the answer was complete.</summary>
    ConnectionDropped,

    /// <summary>The secure connection could not be made: an untrusted certificate, a name mismatch, no TLS on the other end.</summary>
    SecureConnection,

    /// <summary>The request was given up by this app.</summary>
    Abandoned,

    /// <summary>Anything else (a bad address, an unreadable file, an unexpected fault).</summary>
    Other,
}
