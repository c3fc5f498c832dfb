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

    /// <summary>The screen object the order-flow controllers sit on; they find each other there by class.</summary>
    private readonly Element controllerObject;

    private string? eventID;
    private string? eventName;
    private string? videoPath;
    private string? email;
    private RgbaImage? sketch;

    /// <summary>The loading indicator's endless turn; made when the screen starts and paused between uploads.</summary>
    private Tween? loadingTurn;

    public SubmissionManager(AppServices services, UiSystem ui, Element controllerObject)
        : base(services.Loop)
    {
        _services = services;
        _ui = ui;
        this.controllerObject = controllerObject;
    }

    /// <summary>The submit button's image.</summary>
    public ImageElement? submitButton { get; set; }

    /// <summary>The submitting panel, shown while a submission or resubmission runs.</summary>
    public LayoutRect? submittingSketches { get; set; }

    /// <summary>The loading indicator on the submitting panel, turning while the panel is shown.</summary>
    public LayoutRect? loadingIcon { get; set; }

    /// <summary>The screen starts: the loading indicator gets its endless turn, paused at once.</summary>
    public void Start()
    {
        if (loadingIcon is { } icon)
        {
            loadingTurn = _ui.Tweens.RotateZ(icon, -360, LoadingTurnSeconds).SetEase(Ease.Linear).SetLoops().SetFrameRate(LoadingIcon.FramesPerSecond);
            loadingTurn.Pause();
        }
    }

    /// <summary>True from SUBMIT until the upload has ended and the screen is cleared: the submitting panel is up.</summary>
    public bool IsShowingSubmittingPanel => submittingSketches?.Element is { IsDestroyed: false, Active: true };

    /// <summary>The submit button: runs <see cref="DoSubmitSketch"/>.</summary>
    public void SubmitSketch() => DoSubmitSketch();

    /// <summary>Refuses while an upload runs; otherwise snapshots the order, checks it and starts its upload.</summary>
    public void DoSubmitSketch()
    {
        var client = NetworkManager.Instance;
        if (client is null)
        {
            DebugLog.Error("SUBMIT was pressed with no server client.");
            return;
        }

        if (client.isSubmittingSketch)
        {
            _services.Dialogs.ShowMessage("Error", AlreadySubmittingText, "OK");
            return;
        }

        var upload = controllerObject.GetComponent<SketchUploadManager>();
        eventID = SelectedEventData.selectedEvent.event_id;
        eventName = SelectedEventData.selectedEvent.event_name;
        videoPath = upload?.videoPath;
        email = controllerObject.GetComponent<EmailManager>()?.email;
        sketch = upload?.sketch;
        if (!CanSubmitSketch(eventID, eventName, email, sketch))
        {
            return;
        }

        // The panel goes up before the upload starts: in the mode that sends nothing the completion comes
        // inside the start call, and it must find the panel there to take it down again.
        PlayLoadingIcon();
        ShowSubmittingPanel(true);
        client.StartTask(client.SubmitSketchAndVideo(eventID ?? "", 1, client.userID, email!, sketch!, videoPath ?? "", OnSketchSubmitted));
    }

    /// <summary>
    /// The checks before an order is sent, in order: an email with "@", a sketch, the sketch's proportions.
    /// The first that fails shows its box and the result is false. The event arguments are not examined.
    /// </summary>
    public bool CanSubmitSketch(string? event_id, string? event_name, string? user_email, RgbaImage? submitted_sketch)
    {
        if (string.IsNullOrEmpty(user_email) || !user_email.Contains('@', StringComparison.Ordinal))
        {
            _services.Dialogs.ShowMessage("Invalid Email", "The email you entered is not valid. Please enter a valid email to continue", "OK");
            return false;
        }

        if (submitted_sketch is null || submitted_sketch.IsDestroyed)
        {
            _services.Dialogs.ShowMessage("No Sketch Uploaded", "Please select a valid sketch to continue", "OK");
            return false;
        }

        if (!Utilities.HasSketchProportions(submitted_sketch.Width, submitted_sketch.Height))
        {
            _services.Dialogs.ShowMessage("Incorrect Size", "The image you uploaded is not the correct size. Please ensure that the sketch size is 1590 x 2120.", "OK");
            var ratio = submitted_sketch.Width == 0 ? 0 : submitted_sketch.Height / submitted_sketch.Width;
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
        var submitting = NetworkManager.Instance?.isSubmittingSketch ?? false;
        DebugLog.Write("Is Submitting Sketch = " + (submitting ? "True" : "False"));
        if (success)
        {
            _services.Dialogs.ShowMessage("Sketch Submitted", "The sketch with email " + email + " has been successfully submitted!", "OK");
        }
        else
        {
            _services.Dialogs.ShowMessage("Error Submitting Sketch", SubmitFailedText, "OK", OnErrorSubmittingSketch);
        }

        if (IsDestroyed)
        {
            DebugLog.Write("The main screen was left during the upload; there is nothing to clear.");
            return;
        }

        var upload = controllerObject.GetComponent<SketchUploadManager>();
        upload?.ClearForNextOrder();
        controllerObject.GetComponent<EmailManager>()?.ClearForNextOrder();
        if (controllerObject.GetComponent<CustomerInterfaceManager>()?.emailInput is { IsDestroyed: false } field)
        {
            field.Text = "";
        }

        PauseLoadingIcon();
        RefreshCacheList(false);
        ShowSubmittingPanel(false);

        // Nothing reads the sketch of the snapshot again: the full-size picture need not outlive its order.
        sketch = null;
        Assets.ReleaseUnused();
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
        if (submittingSketches?.Element is not { IsDestroyed: false } panel)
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
