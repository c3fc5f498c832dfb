using Microsoft.Extensions.Logging;
using System.Globalization;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The controller behind SUBMIT: takes a snapshot of the order (event, customer email, sketch, video),
/// checks it, starts the upload on the server client, shows the submitting panel while it runs, reports
/// the outcome and clears every input for the next customer. The resubmission of cached orders
/// (<see cref="ResubmissionChain"/>) shares its submitting panel and loading indicator.
/// </summary>
public sealed class SubmissionManager : Behaviour, IStartable
{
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

    public SubmissionManager(AppServices services, UiSystem ui, NetworkManager client, SketchUploadManager upload, EmailManager email, CustomerInterfaceManager customer, SubmittingDisplay display)
        : base(services.Loop)
    {
        Display = display;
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

    /// <summary>The submitting panel and its loading indicator.</summary>
    public SubmittingDisplay Display { get; }

    /// <summary>The screen starts: the loading indicator gets its endless turn, paused at once.</summary>
    public void Start() => Display.Start();

    /// <summary>True from SUBMIT until the upload has ended and the screen is cleared: the submitting panel is up.</summary>
    public bool IsShowingSubmittingPanel => Display.IsShown;

    /// <summary>The submit button: runs <see cref="DoSubmitSketch"/>.</summary>
    public void SubmitSketch() => DoSubmitSketch();

    /// <summary>Refuses while an upload runs; otherwise snapshots the order, checks it and starts its upload.</summary>
    public void DoSubmitSketch()
    {
        var client = _client;
        if (client.Uploads.IsSubmittingSketch)
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.ErrorTitle, MainScreenTexts.AlreadySubmittingText, MainScreenTexts.OkButton);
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
        client.StartTask(client.Uploads.SubmitSketchAndVideo(eventID ?? "", 1, client.UserId, email!, sketch!, videoPath ?? "", OnSketchSubmitted));
    }

    /// <summary>
    /// The checks before an order is sent, in order: an email with "@", a sketch, the sketch's proportions.
    /// The first that fails shows its box and the result is false. The event arguments are not examined.
    /// </summary>
    public bool CanSubmitSketch(string? eventId, string? eventName, string? email, RgbaImage? sketch)
    {
        if (string.IsNullOrEmpty(email) || !email.Contains('@', StringComparison.Ordinal))
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.InvalidEmailTitle, MainScreenTexts.InvalidEmailText, MainScreenTexts.OkButton);
            return false;
        }

        if (sketch is null || sketch.IsDestroyed)
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.NoSketchTitle, MainScreenTexts.NoSketchText, MainScreenTexts.OkButton);
            return false;
        }

        if (!Utilities.HasSketchProportions(sketch.Width, sketch.Height))
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.IncorrectSizeTitle, SketchSizeText.With(MainScreenTexts.UploadedIncorrectSizeText, sketch.Width, sketch.Height), MainScreenTexts.OkButton);
            var ratio = sketch.Width == 0 ? 0 : sketch.Height / sketch.Width;
            Log.Write("Incorrect image size. The current size is " + ratio.ToString(CultureInfo.InvariantCulture));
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
        var submitting = _client.Uploads.IsSubmittingSketch;
        Log.Write("Is Submitting Sketch = " + (submitting ? "True" : "False"));
        if (success)
        {
            _services.Dialogs.ShowMessage(MainScreenTexts.SubmittedTitle, MainScreenTexts.SubmittedText(email), MainScreenTexts.OkButton);
        }
        else if (_client.Uploads.LastSubmitFailure is { Cause: FailureCause.SetAside })
        {
            _services.Dialogs.ShowMessage(SendLaterButton.SetAsideTitle, SendLaterButton.SetAsideText(email), MainScreenTexts.OkButton, OnErrorSubmittingSketch);
        }
        else
        {
            // The order is cached by now: the box says whether the disk took it, and why it was not sent.
            var text = _services.Storage.LastOrderKeptInMemory
                ? StorageHealth.KeptInMemoryText
                : FailureTexts.SubmitFailed(_client.Uploads.LastSubmitFailure, _client.WebRequestTimeout);
            _services.Dialogs.ShowMessage(MainScreenTexts.SubmitFailedTitle, text, MainScreenTexts.OkButton, OnErrorSubmittingSketch);
        }

        if (IsDestroyed)
        {
            Log.Write("The main screen was left during the upload; there is nothing to clear.");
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

        // Nothing reads the sketch of the snapshot again: the full-size picture need not outlive its order.
        sketch = null;
        _services.Assets.ReleaseUnused();
    }

    /// <summary>SEND LATER: the order waiting for the server is set aside and goes on in the background.</summary>
    public void SendLater()
    {
        if (_client.Uploads.SetAsideNewOrder())
        {
            Log.Write("The artist set the order for " + email + " aside to serve the next customer.");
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
    public void DisplayError(string error) => _services.Dialogs.ShowMessage(MainScreenTexts.AlertTitle, error, MainScreenTexts.OkButton);

    /// <summary>Rebuilds the cache list from the order cache.</summary>
    private void RefreshCacheList(bool isManual)
    {
        if (CacheList is { IsDestroyed: false } display)
        {
            display.RefreshCacheOrders(isManual);
        }
    }

    private void PlayLoadingIcon() => Display.PlayLoadingIcon();

    private void PauseLoadingIcon() => Display.PauseLoadingIcon();

    private void ShowSubmittingPanel(bool show) => Display.ShowSubmittingPanel(show);
}
