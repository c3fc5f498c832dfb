using System.Globalization;

namespace Quorvel;

/// <summary>
/// The texts that tell the artist why a request failed. The boxes keep their own first sentence and
/// add the cause as a second line, in the same plain voice.
/// </summary>
public static class FailureTexts
{
    /// <summary>The first sentence of a failed new order that did not time out: it must not speak of a time-out.</summary>
    public const string SubmitNotSentText = "The sketch could not be submitted. It has been saved to the cache, where you may resubmit it later.";

    /// <summary>The second line of an offline sign-in that matches no stored account.</summary>
    public const string OfflineAccountText = "Only the last account signed in on this device can sign in offline.";

    /// <summary>The same, on a device where no sign-in has succeeded yet.</summary>
    public const string NoOfflineAccountText = "No account has signed in on this device yet, so none can sign in offline.";

    /// <summary>Title of the box after an offline sign-in whose secure connection failed.</summary>
    public const string SignedInOfflineTitle = "Signed In Offline";

    /// <summary>The box after an offline sign-in whose secure connection failed.</summary>
    public const string SecureOfflineText = "The secure connection to the server failed, so you are signed in offline with the account last signed in on this device. Orders are kept on this device until the server can be reached safely.";

    /// <summary>The cause in one sentence: what the artist can tell the venue's staff or act on.</summary>
    public static string Cause(RequestFailure failure, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var status = failure.Status.ToString(CultureInfo.InvariantCulture);
        return failure.Cause switch
        {
            FailureCause.TimedOut => "The server did not answer within " + Seconds(timeoutSeconds) + ".",
            FailureCause.NoConnection => "There is no connection to the server.",
            FailureCause.ConnectionDropped => "The connection dropped before the server answered.",
            FailureCause.SecureConnection => "The secure connection to the server failed.",
            FailureCause.Refused => "The server refused it (status " + status + ").",
            FailureCause.Unclear when failure.Status == 200 => "The server answered without confirming it (status 200, no text).",
            FailureCause.Unclear => "The server answered without confirming it (status " + status + ").",
            FailureCause.SetAside => "It is still being sent in the background.",
            _ => "The sketch could not be made ready to send.",
        };
    }

    /// <summary>The text of "Error Submitting Sketch": the box's first sentence, then the cause.</summary>
    public static string SubmitFailed(RequestFailure? failure, int timeoutSeconds)
    {
        if (failure is null)
        {
            return MainScreenTexts.SubmitFailedText;
        }

        var first = failure.Cause == FailureCause.TimedOut ? MainScreenTexts.SubmitFailedText : SubmitNotSentText;
        return first + "\n\n" + Cause(failure, timeoutSeconds);
    }

    /// <summary>The login's time-out text with its cause.</summary>
    public static string LoginTimedOut(int timeoutSeconds) =>
        LoginTexts.LoginTimedOutText + "\n\n" + Cause(new RequestFailure(FailureCause.TimedOut), timeoutSeconds);

    /// <summary>
    /// The text of a sign-in that got no sign-in answer and matches no stored account: the refusal,
    /// then why the server was not asked, and who can sign in offline.
    /// </summary>
    public static string OfflineLoginRefused(RequestFailure failure, bool accountStored)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var status = failure.Status.ToString(CultureInfo.InvariantCulture);
        var cause = failure.Cause switch
        {
            FailureCause.Refused => "The server refused the sign-in (status " + status + ").",
            FailureCause.Unclear => "The server's answer was not a sign-in answer (status " + status + ").",
            FailureCause.SecureConnection => "The secure connection to the server failed.",
            FailureCause.ConnectionDropped => "The connection to the server dropped.",
            _ => "There is no connection to the server.",
        };
        return LoginTexts.LoginIncorrectText + "\n\n" + cause + " " + (accountStored ? OfflineAccountText : NoOfflineAccountText);
    }

    private static string Seconds(int seconds) =>
        seconds == 1 ? "1 second" : seconds.ToString(CultureInfo.InvariantCulture) + " seconds";
}
