using Microsoft.Extensions.Logging;
using System.Collections;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The event header of the main screen: shows the selected event's thumbnail and watermark (or the
/// offline pictures where the event has none) once the event's pictures are in, and the event's details
/// or an explanation of offline mode on request.
/// </summary>
public sealed class EventLoader : Behaviour, IStartable
{
    /// <summary>Seconds the header waits after the screen starts (and after the pictures are in).</summary>
    public const float RevealDelaySeconds = 1f;

    public const float FadeSeconds = 0.25f;

    private readonly UiSystem _ui;
    private readonly NetworkManager _client;

    public EventLoader(AppServices services, UiSystem ui, NetworkManager client, ImageElement eventThumbnail, ImageElement eventWatermark, Sprite offlineThumbnail, Sprite offlineWatermark)
        : base(services.Loop)
    {
        Services = services;
        _ui = ui;
        _client = client;
        this.EventThumbnail = eventThumbnail;
        this.EventWatermark = eventWatermark;
        this.OfflineThumbnail = offlineThumbnail;
        this.OfflineWatermark = offlineWatermark;
    }

    public AppServices Services { get; }

    public ImageElement EventThumbnail { get; }

    public ImageElement EventWatermark { get; }

    /// <summary>Shown instead of the event's thumbnail when the selected event has none.</summary>
    public Sprite OfflineThumbnail { get; }

    /// <summary>Shown instead of the event's watermark when the selected event has none.</summary>
    public Sprite OfflineWatermark { get; }

    /// <summary>Optional labels beside the pictures: the event's name and its ID line.</summary>
    public Label? EventTitle { get; set; }

    /// <summary>Optional label under <see cref="EventTitle"/>.</summary>
    public Label? EventSubtitle { get; set; }

    /// <summary>True once the pictures have been put in place.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The event the device keeps under an ID (name, tag, pictures), for a header without the server's details.</summary>
    public Func<string, EventData?>? KeptEvent { get; set; }

    /// <summary>True once the server has answered since this screen started.</summary>
    private bool _answered;

    public void Start()
    {
        _client.ServerAnswered += OnServerAnswered;
        StartTask(HeaderStart());
    }

    protected override void OnDestroyed() => _client.ServerAnswered -= OnServerAnswered;

    /// <summary>The server answers again: a header that says "Working offline" says so no longer.</summary>
    private void OnServerAnswered()
    {
        _answered = true;
        if (IsShown && !IsDestroyed)
        {
            FillLabels(OfflineEventHeader.Shown(_client.Session.SelectedEvent, KeptEvent).Shown);
        }
    }

    private IEnumerator HeaderStart()
    {
        EventThumbnail.Alpha = 0;
        EventWatermark.Alpha = 0;
        SetLabelsAlpha(0);
        var client = _client;
        if (client.Connection.Status == ConnectionStatus.Connected)
        {
            // A connected client that has not loaded the event's pictures may still be loading them. When
            // no load is under way (offline continuation after a failed load, in a run that had the event
            // list), the load has ended and there is nothing to wait for: without this the header would
            // stay empty until some later request changed the connection status.
            while (!client.HasLoadedEventImages && client.IsLoadingSelectedEvent && client.Connection.Status == ConnectionStatus.Connected)
            {
                yield return null;
            }
        }

        yield return new WaitForSeconds(RevealDelaySeconds);
        OnLoadedEventLoaded();
    }

    /// <summary>Puts the event's pictures (or the offline ones) in place and fades them in.</summary>
    public void OnLoadedEventLoaded()
    {
        var (selected, _) = OfflineEventHeader.Shown(_client.Session.SelectedEvent, KeptEvent);
        EventThumbnail.Sprite = selected.Thumbnail ?? OfflineThumbnail;
        EventWatermark.Sprite = selected.Watermark?.Preview ?? OfflineWatermark;
        FillLabels(selected);
        _ui.Tweens.Alpha(EventThumbnail, 1, FadeSeconds);
        _ui.Tweens.Alpha(EventWatermark, 1, FadeSeconds);
        foreach (var label in Labels())
        {
            _ui.Tweens.Alpha(label, 1, FadeSeconds);
        }

        IsShown = true;
        Log.Write("Event header shown" + (ReferenceEquals(EventThumbnail.Sprite, OfflineThumbnail) ? " (offline pictures)." : "."));
    }

    /// <summary>
    /// Shows the event's details: its name as the title and its ID and hashtag without quotes. While the
    /// offline thumbnail is shown, or when the event's details never arrived (no name), it explains
    /// offline mode instead.
    /// </summary>
    public void ShowEventDetails()
    {
        var selected = _client.Session.SelectedEvent;
        if (ReferenceEquals(EventThumbnail.Sprite, OfflineThumbnail) || string.IsNullOrEmpty(selected.Name))
        {
            Services.Dialogs.ShowMessage(MainScreenTexts.OfflineTitle, MainScreenTexts.OfflineText, MainScreenTexts.OkButton);
            return;
        }

        var text = "Event ID: " + Unquoted(selected.Id) + "\nEvent Hashtag: " + Unquoted(selected.Tag);
        Services.Dialogs.ShowMessage(selected.Name, text, MainScreenTexts.OkButton);
    }

    private static string Unquoted(string? text) => (text ?? "").Replace("\"", "", StringComparison.Ordinal);

    private void FillLabels(EventData selected)
    {
        var id = Unquoted(selected.Id);
        if (string.IsNullOrEmpty(_client.Session.SelectedEvent.Name))
        {
            // Without the server's details: the event as kept on the device, offline or online again.
            var (title, subtitle) = OfflineEventHeader.Lines(id, Unquoted(selected.Name), Unquoted(selected.Tag), _answered);
            EventTitle?.Text = title;
            EventSubtitle?.Text = subtitle;
            return;
        }

        if (EventTitle is not null)
        {
            EventTitle.Text = Unquoted(selected.Name);
        }

        if (EventSubtitle is not null)
        {
            var tag = Unquoted(selected.Tag);
            EventSubtitle.Text = tag.Length > 0 ? $"Event #{id} · {tag}" : $"Event #{id}";
        }
    }

    private void SetLabelsAlpha(float alpha)
    {
        foreach (var label in Labels())
        {
            label.Alpha = alpha;
        }
    }

    private IEnumerable<Label> Labels()
    {
        if (EventTitle is not null)
        {
            yield return EventTitle;
        }

        if (EventSubtitle is not null)
        {
            yield return EventSubtitle;
        }
    }
}
