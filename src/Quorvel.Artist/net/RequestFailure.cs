namespace Quorvel;

/// <summary>
/// What ended a request to the server without success: the cause, the status of an answer that came
/// (0 when none did), and the transport's own reason for the log.
/// </summary>
public sealed record RequestFailure(FailureCause Cause, long Status = 0, string? Reason = null)
{
    /// <summary>
    /// True for an answer that plainly said no (4xx, 5xx). Only then is it certain that the server did
    /// not file the order under the attempt's names, though it may have kept some of its files.
    /// </summary>
    public bool IsExplicitRefusal => Cause == FailureCause.Refused;

    /// <summary>
    /// The cause of a request that has ended (or timed out) without the success its caller wanted. A
    /// connect the system gave up on counts as a time-out: nothing answered at all.
    /// </summary>
    public static RequestFailure Of(WebRequest request, bool timedOut)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (timedOut)
        {
            return new RequestFailure(FailureCause.TimedOut);
        }

        if (request.IsNetworkError)
        {
            var cause = request.Failure switch
            {
                TransportFailure.ConnectTimedOut => FailureCause.TimedOut,
                TransportFailure.ConnectionDropped or TransportFailure.Abandoned => FailureCause.ConnectionDropped,
                TransportFailure.SecureConnection => FailureCause.SecureConnection,
                _ => FailureCause.NoConnection,
            };
            return new RequestFailure(cause, 0, request.FailureReason ?? request.Error);
        }

        var code = request.ResponseCode;
        return code is >= 400 and <= 599
            ? new RequestFailure(FailureCause.Refused, code)
            : new RequestFailure(FailureCause.Unclear, code);
    }
}
