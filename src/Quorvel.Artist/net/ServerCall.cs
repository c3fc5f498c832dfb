using System.Collections;
using System.Text.Json;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>One request sent to the server and waited on with <see cref="NetworkManager.AwaitServer"/>.</summary>
public sealed class ServerCall
{
    public ServerCall(WebRequest request, int timeoutSeconds)
    {
        Request = request;
        TimeoutSeconds = timeoutSeconds;
    }

    public WebRequest Request { get; }

    /// <summary>The time-out, whole seconds.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>The summed frame durations waited so far.</summary>
    public double WaitedSeconds { get; internal set; }

    /// <summary>True when the time-out was reached before the request was done.</summary>
    public bool TimedOut { get; internal set; }

    /// <summary>
    /// True for an order upload: the time-out ends the wait, not the transfer, which the caller hands on
    /// to the late uploads (an order that took longer than the time-out still arrives).
    /// </summary>
    public bool KeepsRunningAfterTimeOut { get; init; }

    /// <summary>
    /// True once the artist chose not to wait any longer (SEND LATER): the wait ends at the next check as
    /// at a time-out, with <see cref="TimedOut"/> set, but the connection is not taken for lost.
    /// </summary>
    public bool IsSetAside { get; private set; }

    /// <summary>Ends the wait at the next check, as a time-out would; an answer already in is still evaluated.</summary>
    public void SetAside() => IsSetAside = true;
}
