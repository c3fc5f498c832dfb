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
}
