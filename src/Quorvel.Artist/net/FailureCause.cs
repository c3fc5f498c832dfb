namespace Quorvel;

/// <summary>Why a request to the server did not succeed, in the terms the artist is told.</summary>
public enum FailureCause
{
    /// <summary>No answer within the request's time-out (or a connect that never completed).</summary>
    TimedOut,

    /// <summary>No connection to the server could be made.</summary>
    NoConnection,

    /// <summary>The connection broke before the answer was complete.</summary>
    ConnectionDropped,

    /// <summary>The secure connection to the server failed (certificate, name, or no TLS at the other end).</summary>
    SecureConnection,

    /// <summary>The server answered with a 4xx or 5xx status: it said no.</summary>
    Refused,

    /// <summary>An answer that neither accepts nor refuses (201, a 200 without a body, a redirect).</summary>
    Unclear,

    /// <summary>The artist chose SEND LATER: the upload goes on in the background.</summary>
    SetAside,

    /// <summary>The order could not even be made ready to send (its picture could not be encoded).</summary>
    NotSent,
}
