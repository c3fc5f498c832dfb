namespace Quorvel;

/// <summary>The texts the cache list and the resubmission of cached orders show, exactly as the artist reads them.</summary>
public static class CacheListTexts
{
    /// <summary>Shown when a resubmission is asked for while an upload of either kind runs.</summary>
    public const string AlreadyResubmittingText = "You are already submitting a cached order. Please wait.";

    /// <summary>Shown when the artist starts the chain with an empty cache.</summary>
    public const string NoCachedSketchesText = "There are no sketches in the cache.";

    /// <summary>Shown when the chain has sent every cached order.</summary>
    public const string AllCachedSubmittedText = "All cached orders have been submitted.";

    /// <summary>Shown when an order of the chain failed; it and those behind it stay cached.</summary>
    public const string CachedFailedText = "Some or all of the cached sketches could not be submitted due to low internet connectivity. Please try again later.";

    public const string AlertTitle = "Alert";

    public const string OkButton = "OK";

    public const string RefreshedText = "Cache successfully refreshed!";

    public const string DetailsTitle = "Sketch Details";

    public const string ResubmitButton = "Resubmit";

    public const string DeleteButton = "Delete";

    public const string ConfirmResubmitTitle = "Confirm Sketch Submission";

    public const string ConfirmResubmitText = "Are you sure you want to resubmit this sketch?";

    public const string ConfirmDeleteTitle = "Are You Sure?";

    /// <summary>The delete question: what is lost goes with it.</summary>
    public const string ConfirmDeleteText = "Do you really want to delete this sketch?\n\nThe customer will not receive this sketch.";

    public const string YesButton = "Yes";

    public const string NoButton = "No";

    public const string SubmittedTitle = "Sketch Submitted";

    /// <summary>The button of the box after a row's order was delivered, written as it always was.</summary>
    public const string SubmittedButton = "Ok";

    public const string FailedTitle = "Sketch Submission Failed";

    public const string FailedText = "Sketch could not be resubmitted. Please wait until your internet improves and submit again.";

    /// <summary>The details dialog's text of a row.</summary>
    public static string DetailsText(string email, string eventId) => "Email: " + email + "\nEvent ID: " + eventId;

    /// <summary>The box after a row's order was delivered.</summary>
    public static string SubmittedText(string email) => "Sketch with e-mail " + email + " successfully submitted";
}
