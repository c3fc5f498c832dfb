using System.Globalization;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The controller behind SUBMIT: takes a snapshot of the order (event, customer email, sketch, video),
/// checks it, starts the upload on the server client, shows the submitting panel while it runs, reports
/// the outcome and clears every input for the next customer. The resubmission of cached orders lives in
/// the other part of this class and shares the submitting panel, the loading indicator and
/// <see cref="DisplayError"/>.
/// </summary>
public sealed partial class SubmissionManager : Behaviour, IStartable
{
    /// <summary>Seconds of one turn of the loading indicator.</summary>
    public const float LoadingTurnSeconds = 1f;

    /// <summary>Text of the box shown when SUBMIT is pressed while an upload of either kind runs.</summary>
    public const string AlreadySubmittingText = "You are already submitting a sketch. Please wait before submitting another sketch.";

    /// <summary>Text of the box shown after any failed upload of a new order.</summary>
    public const string SubmitFailedText = "The request has timed out and could not be submitted. It has been saved to the cache, where you may resubmit it later.";

    private readonly AppServices _services;
    private readonly UiSystem _ui;
    private readonly NetworkManager _client;
    private readonly SketchUploadManager _upload;
    private readonly EmailManager _email;
    private readonly CustomerInterfaceManager _customer;

    private string? eventID;
    private string? eventName;
    private string? videoPath;
    private string? email;
    private RgbaImage? sketch;

    /// <summary>The loading indicator's endless turn; made when the screen starts and paused between uploads.</summary>
    private Tween? loadingTurn;

    public SubmissionManager(AppServices services, UiSystem ui, NetworkManager client, SketchUploadManager upload, EmailManager email, CustomerInterfaceManager customer)
        : base(services.Loop)
    {
        _services = services;
        _ui = ui;
        _client = client;
        _upload = upload;
        _email = email;
        _customer = customer;
    }

    /// <summary>The cache list, rebuilt after every outcome; set when the cache list is built.</summary>
    public CacheDisplay? CacheList { get; set; }

    /// <summary>The submit button's image.</summary>
    public ImageElement? SubmitButton { get; set; }

    /// <summary>The submitting panel, shown while a submission or resubmission runs.</summary>
    public LayoutRect? SubmittingRect { get; set; }

    /// <summary>The loading indicator on the submitting panel, turning while the panel is shown.</summary>
    public LayoutRect? LoadingIcon { get; set; }

    /// <summary>The screen starts: the loading indicator gets its endless turn, paused at once.</summary>
    public void Start()
    {
        if (LoadingIcon is { } icon)
        {
            loadingTurn = _ui.Tweens.RotateZ(icon, -360, LoadingTurnSeconds).SetEase(Ease.Linear).SetLoops();
            loadingTurn.Pause();
        }
    }

    /// <summary>True from SUBMIT until the upload has ended and the screen is cleared: the submitting panel is up.</summary>
    public bool IsShowingSubmittingPanel => SubmittingRect?.Element is { IsDestroyed: false, Active: true };

    /// <summary>The submit button: runs <see cref="DoSubmitSketch"/>.</summary>
    public void SubmitSketch() => DoSubmitSketch();

    /// <summary>Refuses while an upload runs; otherwise snapshots the order, checks it and starts its upload.</summary>
    public void DoSubmitSketch()
    {
        var client = _client;
        if (client.IsSubmittingSketch)
        {
            _services.Dialogs.ShowMessage("Error", AlreadySubmittingText, "OK");
            return;
        }

        var selected = client.Session.SelectedEvent;
        eventID = selected.Id;
        eventName = selected.Name;
        videoPath = _upload.VideoPath;
        email = _email.Email;
        sketch = _upload.Sketch;
        if (!CanSubmitSketch(eventID, eventName, email, sketch))
        {
            return;
        }

        // The panel goes up before the upload starts: in the mode that sends nothing the completion comes
        // inside the start call, and it must find the panel there to take it down again.
        PlayLoadingIcon();
        ShowSubmittingPanel(true);
        client.StartTask(client.SubmitSketchAndVideo(eventID ?? "", 1, client.UserId, email!, sketch!, videoPath ?? "", OnSketchSubmitted));
    }

    /// <summary>
    /// The checks before an order is sent, in order: an email with "@", a sketch, the sketch's proportions.
    /// The first that fails shows its box and the result is false. The event arguments are not examined.
    /// </summary>
    public bool CanSubmitSketch(string? eventId, string? eventName, string? email, RgbaImage? sketch)
    {
        if (string.IsNullOrEmpty(email) || !email.Contains('@', StringComparison.Ordinal))
        {
            _services.Dialogs.ShowMessage("Invalid Email", "The email you entered is not valid. Please enter a valid email to continue", "OK");
            return false;
        }

        if (sketch is null || sketch.IsDestroyed)
        {
            _services.Dialogs.ShowMessage("No Sketch Uploaded", "Please select a valid sketch to continue", "OK");
            return false;
        }

        if (!Utilities.HasSketchProportions(sketch.Width, sketch.Height))
        {
            _services.Dialogs.ShowMessage("Incorrect Size", SketchSizeText.With("The image you uploaded is not the correct size. Please ensure that the sketch size is 1590 x 2120.", sketch.Width, sketch.Height), "OK");
            var ratio = sketch.Width == 0 ? 0 : sketch.Height / sketch.Width;
            DebugLog.Write("Incorrect image size. The current size is " + ratio.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        return true;
    }

    /// <summary>
    /// The upload has ended: the outcome's box, then every input cleared for the next customer. When the
    /// main screen has gone meanwhile (LOG OUT during an upload), only the outcome is logged and shown.
    /// </summary>
    public void OnSketchSubmitted(bool success)
    {
        var submitting = _client.IsSubmittingSketch;
        DebugLog.Write("Is Submitting Sketch = " + (submitting ? "True" : "False"));
        if (success)
        {
            _services.Dialogs.ShowMessage("Sketch Submitted", "The sketch with email " + email + " has been successfully submitted!", "OK");
        }
        else if (_client.LastSubmitFailure is { Cause: FailureCause.SetAside })
        {
            _services.Dialogs.ShowMessage(SendLaterButton.SetAsideTitle, SendLaterButton.SetAsideText(email), "OK", OnErrorSubmittingSketch);
        }
        else
        {
            _services.Dialogs.ShowMessage("Error Submitting Sketch", FailureTexts.SubmitFailed(_client.LastSubmitFailure, _client.WebRequestTimeout), "OK", OnErrorSubmittingSketch);
        }

        if (IsDestroyed)
        {
            DebugLog.Write("The main screen was left during the upload; there is nothing to clear.");
            return;
        }

        _upload.ClearForNextOrder();
        _email.ClearForNextOrder();
        if (_customer.EmailInput is { IsDestroyed: false } field)
        {
            field.Text = "";
        }

        PauseLoadingIcon();
        RefreshCacheList(false);
        ShowSubmittingPanel(false);
        Assets.ReleaseUnused();
    }

    /// <summary>SEND LATER: the order waiting for the server is set aside and goes on in the background.</summary>
    public void SendLater()
    {
        if (_client.SetAsideNewOrder())
        {
            DebugLog.Write("The artist set the order for " + email + " aside to serve the next customer.");
        }
    }

    /// <summary>The failure box was dismissed: the failed order is in the cache by now, so the list is rebuilt.</summary>
    public void OnErrorSubmittingSketch()
    {
        if (!IsDestroyed)
        {
            RefreshCacheList(false);
        }
    }

    /// <summary>Shows a box titled "Alert" with <paramref name="error"/> and the button "OK".</summary>
    public void DisplayError(string error) => _services.Dialogs.ShowMessage("Alert", error, "OK");

    /// <summary>Rebuilds the cache list from the order cache; the cache list's part of this class supplies it.</summary>
    partial void RefreshCacheList(bool isManual);

    /// <summary>Turns the loading indicator from where it stands.</summary>
    private void PlayLoadingIcon() => loadingTurn?.Resume();

    /// <summary>Stops the loading indicator where it stands.</summary>
    private void PauseLoadingIcon() => loadingTurn?.Pause();

    /// <summary>Shows or hides the submitting panel; while shown it takes the keyboard focus off the screen.</summary>
    private void ShowSubmittingPanel(bool show)
    {
        if (SubmittingRect?.Element is not { IsDestroyed: false } panel)
        {
            return;
        }

        panel.SetActive(show);
        if (show && _ui.Focused is { } focused && !focused.IsSelfOrDescendantOf(panel) && focused.IsSelfOrDescendantOf(_ui.ScreenLayer))
        {
            _ui.Focus(null);
        }
    }
}
