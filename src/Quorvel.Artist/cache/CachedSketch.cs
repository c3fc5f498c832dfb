using Microsoft.Extensions.Logging;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// One row of the cache list: the order's sketch, the customer's email in upper case, and the way to
/// resubmit or delete that one order. The row keeps its own order: whatever a refresh does to the list
/// meanwhile, its dialogs and its upload act on that order, under the name it has when they act.
/// </summary>
public sealed class CachedSketch : Behaviour, IStartable
{
    /// <summary>Seconds of a new row's fade-in.</summary>
    public const float FadeSeconds = 1f;

    private readonly AppServices _services;
    private readonly CacheDisplay _display;
    private readonly Element _row;
    private string _imageFileName = "";

    /// <summary>A row on <paramref name="row"/> of the list that <paramref name="display"/> controls.</summary>
    public CachedSketch(AppServices services, CacheDisplay display, Element row, ImageElement sketch, ImageElement fadeOverlay, Label email)
        : base(services.Loop)
    {
        _services = services;
        _display = display;
        _row = row;
        this.Sketch = sketch;
        this.FadeOverlay = fadeOverlay;
        this.Email = email;
        row.AddComponent(this);
    }

    /// <summary>The screen's resubmission, which this row's order is resubmitted through.</summary>
    public ResubmissionChain Chain => _display.Chain;

    /// <summary>The order this row stands for; it goes with every action of the row.</summary>
    public CachedOrder? Order { get; set; }

    /// <summary>The order's cache name, read from the order itself (an unanswered upload renames it).</summary>
    public string CacheName => Order?.CacheName ?? _imageFileName;

    /// <summary>The order's event ID.</summary>
    public string EventId { get; private set; } = "";

    /// <summary>The image element that shows the order's sketch.</summary>
    public ImageElement Sketch { get; }

    /// <summary>The image over the row that fades out when the row is new.</summary>
    public ImageElement FadeOverlay { get; }

    /// <summary>The label with the customer's email in upper case.</summary>
    public Label Email { get; }

    /// <summary>The line under the email with the event ID and how long ago the order was cached; optional.</summary>
    public Label? Details { get; set; }

    /// <summary>The row's element (its tap control).</summary>
    public Element Row => _row;

    /// <summary>The row starts: its overlay fades out.</summary>
    public void Start()
    {
        FadeOverlay.Alpha = 1;
        _row.Ui?.Tweens.Alpha(FadeOverlay, 0, FadeSeconds);
    }

    /// <summary>Fills the row: cache name, sketch picture, email (shown in upper case) and event ID.</summary>
    public void SetData(string timestampString, Sprite sketchSprite, string emailString, string eventId)
    {
        _row.Rect.Scale = System.Numerics.Vector2.One;
        Sketch.Sprite = sketchSprite;
        Email.Text = (emailString ?? "").ToUpperInvariant();
        _imageFileName = timestampString;
        EventId = eventId;
        UpdateDetails(_display.Now());
    }

    /// <summary>
    /// Writes the details line again: the event ID and the order's age at <paramref name="now"/>, or
    /// "sending now" while the order is being sent (an upload that outlived its time-out included).
    /// </summary>
    public void UpdateDetails(DateTime now)
    {
        if (Details is null)
        {
            return;
        }

        var age = CacheAge.Describe(CacheName, now);
        var state = _display.Orders.Cache.IsBeingSent(CacheName) ? "sending now" : age is null ? null : "cached " + age;
        Details.Text = "EVENT " + EventId + (state is null ? "" : "  ·  " + state);
    }

    /// <summary>The details dialog: the email and event ID, with "Resubmit" and "Delete".</summary>
    public void DisplayCachedSketchOptions()
    {
        _display.Focus.NoteDetailsOpening(this, _display.Rows);
        _services.Dialogs.ShowChoice(CacheListTexts.DetailsTitle, CacheListTexts.DetailsText(Email.Text, EventId), CacheListTexts.ResubmitButton, CacheListTexts.DeleteButton, OnOptionSelected);
    }

    /// <summary>The details dialog's answer.</summary>
    public void OnOptionSelected(DialogResult result)
    {
        switch (result)
        {
            case DialogResult.First:
                ResubmitSketch();
                break;
            case DialogResult.Second:
                DeleteSketch();
                _display.RefreshCacheOrders(false);
                break;
        }
    }

    /// <summary>Asks whether to resubmit this order; in the development environment it offers the delete instead.</summary>
    public void ResubmitSketch()
    {
        if (_services.IsDevelopment)
        {
            DeleteSketch();
            Log.Write("Sketch deleted and not sent");
            return;
        }

        _services.Dialogs.ShowChoice(CacheListTexts.ConfirmResubmitTitle, CacheListTexts.ConfirmResubmitText, CacheListTexts.YesButton, CacheListTexts.NoButton, OnConfirmResubmit);
    }

    /// <summary>Asks whether to delete this order: "No" is the default (Enter), "Yes" is drawn as destructive.</summary>
    public void DeleteSketch() =>
        _services.Dialogs.ShowChoice(CacheListTexts.ConfirmDeleteTitle, CacheListTexts.ConfirmDeleteText, CacheListTexts.YesButton, CacheListTexts.NoButton, ChoiceLook.FirstIsDestructive, OnConfirmDeleteSketch);

    /// <summary>"Yes" deletes the order's file, under the name it has now, and rebuilds the list.</summary>
    public void OnConfirmDeleteSketch(DialogResult result)
    {
        if (result != DialogResult.First)
        {
            return;
        }

        _display.Orders.DeleteCachedOrder(_display.Orders.CachedOrderPath(CacheName));
        _display.RefreshCacheOrders(false);
    }

    /// <summary>
    /// "Yes" resubmits this row's order: through the resubmission chain when it is the only row of the
    /// list, on its own otherwise.
    /// </summary>
    public void OnConfirmResubmit(DialogResult result)
    {
        if (result != DialogResult.First)
        {
            return;
        }

        var controller = Chain;
        var rows = _display.Rows;
        if (rows.Count == 1 && (ReferenceEquals(rows[0], this) || rows[0].CacheName == CacheName))
        {
            controller.ResubmitCachedOrders(true);
            return;
        }

        controller.ResubmitSingleCachedOrder(Order, OnSketchSubmitted);
    }

    /// <summary>The outcome of this row's own resubmission.</summary>
    public void OnSketchSubmitted(bool success)
    {
        if (success)
        {
            _services.Dialogs.ShowMessage(CacheListTexts.SubmittedTitle, CacheListTexts.SubmittedText(Email.Text), CacheListTexts.SubmittedButton);
            _display.Orders.DeleteCachedOrder(_display.Orders.CachedOrderPath(CacheName));
            _display.RefreshCacheOrders(false);
        }
        else
        {
            _services.Dialogs.ShowMessage(CacheListTexts.FailedTitle, _services.Storage.LastResendRefused ? StorageHealth.CannotWriteText : CacheListTexts.FailedText, CacheListTexts.OkButton);
        }

        Chain.EndCachedUploadDisplay();
    }
}
