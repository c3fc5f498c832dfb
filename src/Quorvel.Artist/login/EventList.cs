using System.Collections;
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The event list of the login screen: fetched once the artist is signed in and the server client is
/// connected, shown as cards under the event ID field (or, without a list, the events kept on the
/// device), kept on the device for the next time there is no connection, and the no-list dialog with
/// RETRY. The panel's status lines belong here too: the offline sign-in note and what the list waits for.
/// </summary>
public sealed class EventList : Behaviour
{
    private readonly LoginManager _signIn;
    private readonly UiSystem _ui;
    private readonly EventTagStore _tags;

    internal EventList(LoginManager signIn, UiSystem ui, EventTagStore tags)
        : base(signIn.Loop)
    {
        _signIn = signIn;
        _ui = ui;
        _tags = tags;
    }

    /// <summary>The check of the typed ID, which the no-list dialog's CONTINUE OFFLINE hands over to.</summary>
    internal EventConfirmation? Confirmation { get; set; }

    /// <summary>Seconds "Trying…" shows at least after RETRY, so that an answer that comes back at once is still seen as an answer.</summary>
    public const double RetryFeedbackSeconds = 0.5;

    private EventData[] _keptEvents = [];

    private double _retryStartedAt = double.NegativeInfinity;

    /// <summary>The "id" of each event of the last received list, in list order.</summary>
    public int[] EventIdentifiers { get; private set; } = [];

    /// <summary>Each event's "name" as JSON text with every double quote removed, parallel to <see cref="EventIdentifiers"/>.</summary>
    public string[] EventNames { get; private set; } = [];

    /// <summary>The last received list of event objects.</summary>
    public JsonElement? LoadedEvents { get; private set; }

    /// <summary>False until a list has been received.</summary>
    public bool GotEventIds { get; private set; }

    /// <summary>True while a list request started by the artist's RETRY is outstanding.</summary>
    public bool IsManualAttempt { get; private set; }

    /// <summary>True from the watcher's list request until any list answer arrives.</summary>
    public bool IsFetchingEvents { get; private set; }

    /// <summary>True while the cards come from the event tag cache (no list has been received).</summary>
    public bool ShowsKeptEvents { get; private set; }

    /// <summary>True while the panel says the artist signed in offline.</summary>
    public bool ShowsOfflineNote => _signIn.Panel.OfflineNote.Active;

    /// <summary>Waits until the server client is connected and logged in, then fetches the event list.</summary>
    public IEnumerator LoadEvents()
    {
        var client = _signIn.Client;
        while (client.Connection.Status != ConnectionStatus.Connected || client.LoginStatus != LoginStatus.LoggedIn)
        {
            yield return null;
        }

        _signIn.ShowLoadingIcon(StatusSpot(LoginTexts.LoadingEventsText));
        IsFetchingEvents = true;
        client.StartTask(client.GetEvents(OnEventsReceived));
    }

    /// <summary>The event list request's completion.</summary>
    public void OnEventsReceived(bool success, JsonElement? events)
    {
        if (IsDestroyed)
        {
            return;
        }

        // An answer to RETRY that comes back at once would look like nothing happened: "Trying…" stays
        // for at least half a second before the answer is shown.
        var wait = RetryFeedbackSeconds - (Loop.Time - _retryStartedAt);
        if (IsManualAttempt && wait > 0)
        {
            StartTask(AnswerLater(wait, success, events));
            return;
        }

        if (success)
        {
            if (IsManualAttempt)
            {
                _signIn.Services.Dialogs.ShowMessage(LoginTexts.SuccessTitle, LoginTexts.SuccessText, LoginTexts.OkButton);
            }

            GotEventIds = true;
            var list = events is { ValueKind: JsonValueKind.Array } array ? array : NetworkManager.EmptyArray;
            var count = list.GetArrayLength();
            var identifiers = new int[count];
            var names = new string[count];
            var i = 0;
            foreach (var element in list.EnumerateArray())
            {
                identifiers[i] = EventConfirmation.IdOf(element);
                names[i] = JsonMembers.JsonText(element, "name").Replace("\"", "", StringComparison.Ordinal);
                i++;
            }

            EventIdentifiers = identifiers;
            EventNames = names;
            LoadedEvents = list;
            Log.Write($"Received {count} events.");
            ShowEventCards();
            KeepEventsOnDevice(list);
        }
        else
        {
            ShowNoListDialog();
        }

        _signIn.HideLoadingIcon();
        IsManualAttempt = false;
        IsFetchingEvents = false;
    }

    private IEnumerator AnswerLater(double seconds, bool success, JsonElement? events)
    {
        yield return new WaitForSeconds(seconds);
        OnEventsReceived(success, events);
    }

    /// <summary>The no-list dialog's completion: RETRY fetches the list again, CONTINUE OFFLINE goes on with the typed ID.</summary>
    public void OnConfirmedNoEvents(DialogResult result)
    {
        if (IsDestroyed)
        {
            return;
        }

        switch (result)
        {
            case DialogResult.Second:
                Confirmation?.ContinueOfflineWithoutList();
                break;
            case DialogResult.First:
                IsManualAttempt = true;
                _retryStartedAt = Loop.Time;
                _signIn.ShowLoadingIcon(StatusSpot(LoginTexts.TryingText));
                var client = _signIn.Client;
                client.StartTask(client.GetEvents(OnEventsReceived));
                break;
        }
    }

    internal void ShowNoListDialog()
    {
        if (!_signIn.Services.Dialogs.ShowChoice(LoginTexts.ErrorTitle, LoginTexts.NoListText, LoginTexts.RetryButton, LoginTexts.ContinueOfflineButton, OnConfirmedNoEvents))
        {
            Log.Error("The no-list dialog could not be shown.");
        }
    }

    /// <summary>Reads the event tags kept on the device, once per run (the cache keeps them in memory).</summary>
    internal void LoadKeptEvents()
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
    internal void ShowEventCards()
    {
        var cards = _signIn.Panel.Cards;
        var busyCard = cards.Cards.FirstOrDefault(c => _signIn.BusyAt.Host.IsSelfOrDescendantOf(c.Button))?.Id;
        foreach (var card in cards.Cards)
        {
            _signIn.MoveBusyOff(card.Button, BusySpot.OnButton(_signIn.Panel.Submit));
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

            _signIn.Panel.ListCaption.Text = LoginTexts.OnlineListCaption;
            cards.Show(events, LoginTexts.NoActiveEventsText);
        }
        else
        {
            _signIn.Panel.ListCaption.Text = LoginTexts.KeptListCaption;
            cards.Show(_keptEvents.Select(e => new EventCardData(e.Id ?? "", e.Name ?? "", e.Tag, e.Thumbnail)).Where(e => e.Id.Length > 0), LoginTexts.NoKeptEventsText);
        }

        // Work under way on a card that was replaced goes on on its new card.
        if (busyCard is not null && cards.Find(busyCard) is { } again && ReferenceEquals(_signIn.BusyAt.Host, _signIn.Panel.Submit))
        {
            _signIn.MoveBusyTo(again.Busy);
        }
    }

    internal Sprite? KeptThumbnail(string id) => _keptEvents.FirstOrDefault(e => e.Id == id).Thumbnail;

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
        var client = _signIn.Client;
        client.StartTask(_tags.CacheEventTags(missing, client.ImageUrl, client.WatermarkUrl, (id, thumbnail) =>
        {
            if (!IsDestroyed && !ShowsKeptEvents)
            {
                _signIn.Panel.Cards.OfferThumbnail(id, thumbnail);
            }
        }));
    }

    /// <summary>The status line beside the list's caption, with the icon turning before its text.</summary>
    private BusySpot StatusSpot(string text)
    {
        var status = _signIn.Panel.ListStatus;
        const float iconSize = 34;
        var width = _ui.Measurer.Width(text, status.FontSize, status.Bold);
        return new BusySpot(status.Parent!, null, null, status, text, new Vector2(1, 0.5f), new Vector2(-(width + 12 + (iconSize / 2)), 0), iconSize);
    }

    /// <summary>After a login made offline with the stored credentials, the panel says so until a request reaches the server.</summary>
    internal IEnumerator ShowOfflineNoteUntilConnected()
    {
        var client = _signIn.Client;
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
        _signIn.Panel.OfflineNote.SetActive(shown);
        _signIn.Panel.Hint.SetActive(!shown);
    }
}
