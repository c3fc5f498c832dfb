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
    public const string OfflineTitle = "Offline Mode";

    public const string OfflineText = "There are no event details to display since you are working offline. Your sketches will still be submitted to the proper event while offline. \n\nIf you would like to try to reconnect, tap the logout button in the top left of this screen and re-enter your event ID.";

    public const string OkButton = "OK";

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
        this.eventThumbnail = eventThumbnail;
        this.eventWatermark = eventWatermark;
        this.offlineThumbnail = offlineThumbnail;
        this.offlineWatermark = offlineWatermark;
    }

    public AppServices Services { get; }

    public ImageElement eventThumbnail { get; }

    public ImageElement eventWatermark { get; }

    /// <summary>Shown instead of the event's thumbnail when the selected event has none.</summary>
    public Sprite offlineThumbnail { get; }

    /// <summary>Shown instead of the event's watermark when the selected event has none.</summary>
    public Sprite offlineWatermark { get; }

    /// <summary>Optional labels beside the pictures: the event's name and its ID line.</summary>
    public Label? eventTitle { get; set; }

    /// <summary>Optional label under <see cref="eventTitle"/>.</summary>
    public Label? eventSubtitle { get; set; }

    /// <summary>True once the pictures have been put in place.</summary>
    public bool IsShown { get; private set; }

    public void Start() => StartTask(HeaderStart());

    private IEnumerator HeaderStart()
    {
        eventThumbnail.Alpha = 0;
        eventWatermark.Alpha = 0;
        SetLabelsAlpha(0);
        var client = _client;
        if (client.ConnectionStatus == Utilities.connectionStatuses.Connected)
        {
            // A connected client that has not loaded the event's pictures may still be loading them. When
            // no load is under way (offline continuation after a failed load, in a run that had the event
            // list), the load has ended and there is nothing to wait for: without this the header would
            // stay empty until some later request changed the connection status.
            while (!client.hasLoadedEventImages && client.isLoadingSelectedEvent && client.ConnectionStatus == Utilities.connectionStatuses.Connected)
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
        var selected = _client.Session.SelectedEvent;
        eventThumbnail.Sprite = selected.event_thumbnail ?? offlineThumbnail;
        eventWatermark.Sprite = selected.event_watermark ?? offlineWatermark;
        FillLabels(selected);
        _ui.Tweens.Alpha(eventThumbnail, 1, FadeSeconds);
        _ui.Tweens.Alpha(eventWatermark, 1, FadeSeconds);
        foreach (var label in Labels())
        {
            _ui.Tweens.Alpha(label, 1, FadeSeconds);
        }

        IsShown = true;
        DebugLog.Write("Event header shown" + (ReferenceEquals(eventThumbnail.Sprite, offlineThumbnail) ? " (offline pictures)." : "."));
    }

    /// <summary>
    /// Shows the event's details: its name as the title and its ID and hashtag without quotes. While the
    /// offline thumbnail is shown, or when the event's details never arrived (no name), it explains
    /// offline mode instead.
    /// </summary>
    public void ShowEventDetails()
    {
        var selected = _client.Session.SelectedEvent;
        if (ReferenceEquals(eventThumbnail.Sprite, offlineThumbnail) || string.IsNullOrEmpty(selected.event_name))
        {
            Services.Dialogs.ShowMessage(OfflineTitle, OfflineText, OkButton);
            return;
        }

        var text = "Event ID: " + Unquoted(selected.event_id) + "\nEvent Hashtag: " + Unquoted(selected.event_tag);
        Services.Dialogs.ShowMessage(selected.event_name, text, OkButton);
    }

    private static string Unquoted(string? text) => (text ?? "").Replace("\"", "", StringComparison.Ordinal);

    private void FillLabels(EventData selected)
    {
        var offline = string.IsNullOrEmpty(selected.event_name);
        var id = Unquoted(selected.event_id);
        if (eventTitle is not null)
        {
            eventTitle.Text = offline ? "Working offline" : Unquoted(selected.event_name);
        }

        if (eventSubtitle is not null)
        {
            var tag = Unquoted(selected.event_tag);
            eventSubtitle.Text = offline
                ? $"Event #{id} · no watermark · orders are kept on this device"
                : tag.Length > 0 ? $"Event #{id} · {tag}" : $"Event #{id}";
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
        if (eventTitle is not null)
        {
            yield return eventTitle;
        }

        if (eventSubtitle is not null)
        {
            yield return eventSubtitle;
        }
    }
}
