using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Quorvel.Ui.Images;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The event cards under the event ID field: the fetched list, or without it the events kept on the
/// device (the event tag cache). A card puts its ID into the field and runs the very check SUBMIT runs.
/// Also the panel's status lines: the offline sign-in note and what the list is waiting for.
/// </summary>
public sealed partial class LoginManager
{
    /// <summary>Seconds "Trying…" shows at least after RETRY, so that an answer that comes back at once is still seen as an answer.</summary>
    public const double RetryFeedbackSeconds = 0.5;

    private EventData[] _keptEvents = [];
    private BusySpot? _checkSpot;
    private double _retryStartedAt = double.NegativeInfinity;

    /// <summary>True while the cards come from the event tag cache (no list has been received).</summary>
    public bool ShowsKeptEvents { get; private set; }

    /// <summary>True while the panel says the artist signed in offline.</summary>
    public bool ShowsOfflineNote => Panel.OfflineNote.Active;

    /// <summary>
    /// Puts the card's ID into the field and runs exactly what SUBMIT runs. While a check is under way
    /// the field stays as it is (it names the event being loaded) and the check's guard answers.
    /// </summary>
    public void PickEvent(EventCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        Panel.Cards.ClearHighlight();
        if (!IsCheckingEventId && EventIdField.Interactable)
        {
            EventIdField.Text = card.Id;
        }

        Log.Write("Event card picked: " + card.Id);
        _checkSpot = card.Busy;
        CheckEventID();
    }

    /// <summary>Enter in the event ID field: the card the arrow keys point at, else the typed ID.</summary>
    public void SubmitFromField()
    {
        if (!Panel.Cards.PickHighlighted())
        {
            CheckEventID();
        }
    }

    /// <summary>Reads the event tags kept on the device, once per run (the cache keeps them in memory).</summary>
    private void LoadKeptEvents()
    {
        try
        {
            _keptEvents = _tags.GetCachedEventTags();
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("Event tags: the kept events could not be read: " + ex.Message);
            _keptEvents = [];
        }
    }

    /// <summary>Fills the cards: from the received list, or from the event tag cache while there is none.</summary>
    private void ShowEventCards()
    {
        var cards = Panel.Cards;
        var busyCard = cards.Cards.FirstOrDefault(c => _busySpot.Host.IsSelfOrDescendantOf(c.Button))?.Id;
        foreach (var card in cards.Cards)
        {
            MoveBusyOff(card.Button, BusySpot.OnButton(Panel.Submit));
        }

        ShowsKeptEvents = !GotEventIds;
        if (GotEventIds)
        {
            var events = new List<EventCardData>();
            if (LoadedEvents is { ValueKind: JsonValueKind.Array } list)
            {
                foreach (var element in list.EnumerateArray())
                {
                    var id = EventTagStore.EventIdText(element);
                    events.Add(new EventCardData(id, JsonMembers.StringValue(element, "name") ?? "Event #" + id, JsonMembers.StringValue(element, "event_tag"), KeptThumbnail(id)));
                }
            }

            Panel.ListCaption.Text = LoginTexts.OnlineListCaption;
            cards.Show(events, LoginTexts.NoActiveEventsText);
        }
        else
        {
            Panel.ListCaption.Text = LoginTexts.KeptListCaption;
            cards.Show(_keptEvents.Select(e => new EventCardData(e.Id ?? "", e.Name ?? "", e.Tag, e.Thumbnail)).Where(e => e.Id.Length > 0), LoginTexts.NoKeptEventsText);
        }

        // Work under way on a card that was replaced goes on on its new card.
        if (busyCard is not null && cards.Find(busyCard) is { } again && ReferenceEquals(_busySpot.Host, Panel.Submit))
        {
            _busySpot = again.Busy;
            ApplyBusy();
        }
    }

    private Sprite? KeptThumbnail(string id) => _keptEvents.FirstOrDefault(e => e.Id == id).Thumbnail;

    /// <summary>
    /// Keeps the events of a received list on the device for the next time there is no connection. Only
    /// events that have no tag file yet are downloaded: a venue's connection is slow, and a download
    /// that fails would replace a good picture with none.
    /// </summary>
    private void KeepEventsOnDevice(JsonElement list)
    {
        string[] kept;
        try
        {
            kept = list.EnumerateArray().Where(e => !File.Exists(_tags.EventTagPath(EventTagStore.EventIdText(e)))).Select(e => e.GetRawText()).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error("Event tags: the kept events could not be checked: " + ex.Message);
            return;
        }

        if (kept.Length == 0)
        {
            return;
        }

        using var document = JsonDocument.Parse("[" + string.Join(",", kept) + "]");
        var missing = document.RootElement.Clone();
        var client = Client;
        client.StartTask(_tags.CacheEventTags(missing, client.ImageUrl, client.WatermarkUrl, (id, thumbnail) =>
        {
            if (!IsDestroyed && !ShowsKeptEvents)
            {
                Panel.Cards.OfferThumbnail(id, thumbnail);
            }
        }));
    }

    /// <summary>The status line beside the list's caption, with the icon turning before its text.</summary>
    private BusySpot StatusSpot(string text)
    {
        var status = Panel.ListStatus;
        const float iconSize = 34;
        var width = _ui.Measurer.Width(text, status.FontSize, status.Bold);
        return new BusySpot(status.Parent!, null, null, status, text, new Vector2(1, 0.5f), new Vector2(-(width + 12 + (iconSize / 2)), 0), iconSize);
    }

    /// <summary>After a login made offline with the stored credentials, the panel says so until a request reaches the server.</summary>
    private IEnumerator ShowOfflineNoteUntilConnected()
    {
        var client = Client;
        var offline = client.Connection.Status != ConnectionStatus.Connected;
        SetOfflineNote(offline);
        while (offline && client.Connection.Status != ConnectionStatus.Connected)
        {
            yield return null;
        }

        SetOfflineNote(false);
    }

    /// <summary>Shows the offline sign-in note in place of the hint, or the hint again.</summary>
    internal void SetOfflineNote(bool shown)
    {
        Panel.OfflineNote.SetActive(shown);
        Panel.Hint.SetActive(!shown);
    }
}
