/*
 * Turns a classified request failure into one log line worded by its cause, which ArtistLogin
 * writes before it tries the stored credentials.
 */
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>The log line of a sign-in that got no sign-in answer: what happened, and the transport's reason.</summary>
internal static class LoginFailureLog
{
    public static void Write(ILogger log, string address, RequestFailure failure)
    {
        // Null and empty reasons both add nothing, so no line ends in a bare colon.
        var reason = failure.Reason is { Length: > 0 } r ? ": " + r : "";
        // Any cause not named here falls to the last arm, which gives the status code and leaves
        // the reason out.
        var line = failure.Cause switch
        {
            FailureCause.SecureConnection => "The secure connection to " + address + " failed" + reason,
            FailureCause.NoConnection => "No connection to " + address + reason,
            FailureCause.ConnectionDropped => "The connection to " + address + " dropped" + reason,
            _ => "The sign-in at " + address + " got no sign-in answer (status " + failure.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")",
        };
        log.Write(line);
    }
}
