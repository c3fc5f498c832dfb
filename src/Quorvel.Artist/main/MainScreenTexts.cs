namespace Quorvel;

/// <summary>The texts the main screen's order flow shows: its message boxes, the pickers' titles, the terms and the email button, exactly as the artist reads them.</summary>
public static class MainScreenTexts
{
    /// <summary>Text of the box shown when SUBMIT is pressed while an upload of either kind runs.</summary>
    public const string AlreadySubmittingText = "You are already submitting a sketch. Please wait before submitting another sketch.";

    /// <summary>Text of the box shown after any failed upload of a new order.</summary>
    public const string SubmitFailedText = "The request has timed out and could not be submitted. It has been saved to the cache, where you may resubmit it later.";

    /// <summary>Title of the image picker.</summary>
    public const string SketchPickerTitle = "Select Your Sketch";

    /// <summary>Title of the video picker.</summary>
    public const string VideoPickerTitle = "Select Sketch Video";

    /// <summary>Text of the box shown for a sketch of the wrong proportions.</summary>
    public const string IncorrectSizeText = "The image you selected is not the correct size. Please make sure that the sketch size is 1590 x 2120, or is a 3:4 aspect ratio.";

    public const string OfflineTitle = "Offline Mode";

    public const string OfflineText = "There are no event details to display since you are working offline. Your sketches will still be submitted to the proper event while offline. \n\nIf you would like to try to reconnect, tap the logout button in the top left of this screen and re-enter your event ID.";

    /// <summary>The prompt shown when the event has none of its own.</summary>
    public const string DefaultPrompt = "By entering your email address you agree to the Quorvel Terms Of Service and Privacy Policy. Tap here to read.";

    /// <summary>The address helper's line for an address that the rule accepts and that looks like no typo.</summary>
    public const string AddressLooksGoodText = "\u2713 Looks good: tap Done";

    /// <summary>The line under the terms prompt that says what a tap on it does.</summary>
    public const string ReadTermsText = "READ THE TERMS";

    /// <summary>
    /// The terms shown when neither the event nor the server supplied any (an offline start before any
    /// event list arrived), so that the pop-up is never empty.
    /// </summary>
    public const string BuiltInTerms =
        "Quorvel Terms Of Service and Privacy Policy\n\n" +
        "By entering your email address you agree that Quorvel stores the sketch made of you, the video of its drawing and your email address, and sends the sketch to that address.\n\n" +
        "Your address is used to deliver your sketch and for nothing else; it is not sold or shared.\n\n" +
        "The full terms could not be loaded on this device just now. Ask the artist to show them to you again once the connection is back, or read them on the Quorvel web site.";

    /// <summary>The email button's text when no address is accepted.</summary>
    public const string EnterEmailText = "ENTER USER EMAIL";

    public const string ErrorTitle = "Error";

    public const string OkButton = "OK";

    public const string AlertTitle = "Alert";

    public const string InvalidEmailTitle = "Invalid Email";

    public const string InvalidEmailText = "The email you entered is not valid. Please enter a valid email to continue";

    public const string NoSketchTitle = "No Sketch Uploaded";

    public const string NoSketchText = "Please select a valid sketch to continue";

    public const string IncorrectSizeTitle = "Incorrect Size";

    /// <summary>The size box of SUBMIT (the pick's own box is <see cref="IncorrectSizeText"/>).</summary>
    public const string UploadedIncorrectSizeText = "The image you uploaded is not the correct size. Please ensure that the sketch size is 1590 x 2120.";

    public const string SubmittedTitle = "Sketch Submitted";

    public const string SubmitFailedTitle = "Error Submitting Sketch";

    /// <summary>Title of the customer panel's box for an address that fails the rule.</summary>
    public const string CustomerErrorTitle = "ERROR";

    public const string CustomerInvalidEmailText = "INVALID EMAIL!";

    /// <summary>The box after an accepted order.</summary>
    public static string SubmittedText(string? email) => "The sketch with email " + email + " has been successfully submitted!";
}
