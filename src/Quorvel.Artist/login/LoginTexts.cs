namespace Quorvel;

/// <summary>The texts the login screen shows: its message boxes, dialogs and status lines, exactly as the artist reads them.</summary>
public static class LoginTexts
{
    public const string ErrorTitle = "Error";

    public const string OkButton = "OK";

    public const string AlreadyLoggingInText = "You are already attempting to login. Please wait.";

    /// <summary>The start of the message shown when the company server inside this app could not start.</summary>
    public const string ServerDidNotStartText = "The company server inside this app could not start: ";

    public const string NoListText = "There was a problem loading events from the server. Please check your connection and try again later.";

    public const string RetryButton = "RETRY";

    public const string ContinueOfflineButton = "CONTINUE OFFLINE";

    public const string SuccessTitle = "Success!";

    public const string SuccessText = "Connection established with the server. Please confirm your event ID and press submit again to continue";

    public const string EmptyIdText = "You must enter an event ID before continuing.";

    public const string NoEventTitle = "No Event Found";

    public const string NoEventText = "The event ID you entered does not match any active events. Please check your event ID and try again.";

    public const string FetchingTitle = "Fetching Data";

    public const string FetchingText = "Your previous request is still processing. Please wait.";

    public const string ConfirmTitle = "Confirm Event";

    public const string YesButton = "YES";

    public const string CancelButton = "CANCEL";

    public const string LoadFailedText = "There was a problem loading your event. You may continue offline if you are sure this is the correct event ID. \nPlease note that you will not see an icon or watermark on the next screen if you continue offline. However, your sketches will still be sumitted properly once back online.";

    public const string OnlineListCaption = "YOUR EVENTS";

    public const string KeptListCaption = "KEPT ON THIS DEVICE";

    public const string NoActiveEventsText = "No active events on your account right now.";

    public const string NoKeptEventsText = "No events are kept on this device yet. Type the event ID above.";

    public const string LoadingEventsText = "Loading your events\u2026";

    public const string TryingText = "Trying\u2026";

    public const string OfflineNoteText = "Signed in offline \u2014 orders are kept on this device";

    /// <summary>Login error: no answer within <see cref="NetworkManager.WebRequestTimeout"/>.</summary>
    public const string LoginTimedOutText = "Request timed out due to low or no internet connectivity. Please try again later.";

    /// <summary>Login error: the server refused the credentials, or offline they match no stored ones.</summary>
    public const string LoginIncorrectText = "Username or password was incorrect.";

    /// <summary>Watermark box: the download did not finish within the time-out.</summary>
    public const string WatermarkTimeoutText = "Network timeout. Please try again!";

    /// <summary>Watermark box: the download finished without a picture.</summary>
    public const string WatermarkMissingText = "There was a problem loading the watermark image for this event.";

    /// <summary>The question that confirms the event about to be loaded.</summary>
    public static string ConfirmText(string name) => "You are about to load " + name + ". Is that correct?";
}
