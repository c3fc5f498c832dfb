using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quorvel.Ui.Runtime;

using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The event-selection half of the login screen: the event list fetched after login, the check of the
/// typed event ID, the loading and confirmation of the event, offline continuation, and the hand-over
/// to the main screen.
/// </summary>
public sealed partial class LoginManager
{
    public const string NoListText = "There was a problem loading events from the server. Please check your connection and try again later.";

    public const string RetryButton = "RETRY";

    public const string ContinueOfflineButton = "CONTINUE OFFLINE";

    public const string SuccessTitle = "Success!";

    public const string SuccessText = "Connection established with the server. Please confirm your event ID and press submit again to continue";

    public const string EmptyIdText = "You must enter an event ID before continuing.";

    public const string NoEventTitle = "No Event Found";

    public const string NoEventText = "The event ID you entered does not match any active events. Please check your event ID and try again.";

    public const string FetchingTitle = "Fetching Data";

    public const string FetchingText = "Your previous request is still processing. Please wait.";

    public const string ConfirmTitle = "Confirm Event";

    public const string YesButton = "YES";

    public const string CancelButton = "CANCEL";

    public const string LoadFailedText = "There was a problem loading your event. You may continue offline if you are sure this is the correct event ID. \nPlease note that you will not see an icon or watermark on the next screen if you continue offline. However, your sketches will still be sumitted properly once back online.";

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

    /// <summary>
    /// True while a check of the typed ID is under way: from <see cref="CheckEventID"/> until it ends with
    /// a message box or dialog, including while the chosen event loads. A check meanwhile is refused.
    /// </summary>
    public bool IsCheckingEventId { get; private set; }

    /// <summary>Waits until the server client is connected and logged in, then fetches the event list.</summary>
    public IEnumerator LoadEvents()
    {
        var client = Client;
        while (client.ConnectionStatus != ConnectionStatus.Connected || client.LoginStatus != LoginStatus.LoggedIn)
        {
            yield return null;
        }

        ShowLoadingIcon(StatusSpot(LoadingEventsText));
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
                Services.Dialogs.ShowMessage(SuccessTitle, SuccessText, OkButton);
            }

            GotEventIds = true;
            var list = events is { ValueKind: JsonValueKind.Array } array ? array : NetworkManager.EmptyArray;
            var count = list.GetArrayLength();
            var identifiers = new int[count];
            var names = new string[count];
            var i = 0;
            foreach (var element in list.EnumerateArray())
            {
                identifiers[i] = IdOf(element);
                names[i] = JsonMembers.JsonText(element, "name").Replace("\"", "", StringComparison.Ordinal);
                i++;
            }

            EventIdentifiers = identifiers;
            EventNames = names;
            LoadedEvents = list;
            DebugLog.Write($"Received {count} events.");
            ShowEventCards();
            KeepEventsOnDevice(list);
        }
        else
        {
            ShowNoListDialog();
        }

        HideLoadingIcon();
        IsManualAttempt = false;
        IsFetchingEvents = false;
    }

    private IEnumerator AnswerLater(double seconds, bool success, JsonElement? events)
    {
        yield return new WaitForSeconds(seconds);
        OnEventsReceived(success, events);
    }

    /// <summary>Checks the typed event ID against the list and, on a match, loads that event.</summary>
    public void CheckEventID()
    {
        // Where the icon turns: the card that asked for this check, else SUBMIT (or Enter in the field).
        var spot = _checkSpot ?? BusySpot.OnButton(Panel.Submit);
        _checkSpot = null;
        if (IsCheckingEventId)
        {
            Services.Dialogs.ShowMessage(FetchingTitle, FetchingText, OkButton);
            return;
        }

        IsCheckingEventId = true;
        DebugLog.Write("check event id");
        ShowLoadingIcon(spot);
        if (!GotEventIds)
        {
            DebugLog.Write("Did not get event IDs");
            ShowNoListDialog();
            // The dialog takes over: nothing is under way until the artist chooses, so the icon stops
            // instead of turning on behind the dialog (and on after a dismissal).
            HideLoadingIcon();
            IsCheckingEventId = false;
            return;
        }

        DebugLog.Write("Got event IDS");
        var typed = EventIdField.Text;
        if (typed.Length > 0 && !TryParseEventId(typed, out _))
        {
            // Too many digits (or text that is not a number at all): the same guidance as for an empty field.
            DebugLog.Write("The event ID is not a whole number in range");
            EndCheckWithEmptyIdError();
            return;
        }

        var matched = false;
        foreach (var identifier in EventIdentifiers)
        {
            if (EventIdField.Text.Length == 0)
            {
                DebugLog.Write("No event ID entered");
                EndCheckWithEmptyIdError();
                return;
            }

            if (TryParseEventId(EventIdField.Text, out var id) && id == identifier)
            {
                LoadSelectedEvent();
                matched = true;
            }
        }

        if (!matched)
        {
            DebugLog.Write("No matching events found");
            EndCheckWithNoEvent();
        }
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
                ForgetLoadedEventDetails();
                OnSelectedEventLoaded(true);
                break;
            case DialogResult.First:
                IsManualAttempt = true;
                _retryStartedAt = Loop.Time;
                ShowLoadingIcon(StatusSpot(TryingText));
                var client = Client;
                client.StartTask(client.GetEvents(OnEventsReceived));
                break;
        }
    }

    /// <summary>Finds the typed ID in the list and starts the selected-event request for it.</summary>
    public void LoadSelectedEvent()
    {
        if (!TryParseEventId(EventIdField.Text, out var id))
        {
            EndCheckWithEmptyIdError();
            return;
        }

        var matched = false;
        if (LoadedEvents is { ValueKind: JsonValueKind.Array } list)
        {
            foreach (var element in list.EnumerateArray())
            {
                if (IdOf(element) != id)
                {
                    continue;
                }

                matched = true;
                // Raised and shown before the request starts: its answer may come back within the call.
                // The field is locked until the answer: the confirmation, the stored ID and the ID handed
                // to the main screen are read from it and must name the event that was loaded.
                IsCheckingEventId = true;
                EventIdField.Interactable = false;
                ShowLoadingIcon();
                var client = Client;
                client.IsLoadingSelectedEvent = true;
                client.StartTask(client.LoadSelectedEvent(id, element, OnSelectedEventLoaded));
            }
        }

        if (!matched)
        {
            EndCheckWithNoEvent();
        }
    }

    /// <summary>
    /// The selected-event request's completion, also called for offline continuation without a list:
    /// on success the ID is stored and the artist confirms the event; on failure the load-failed dialog shows.
    /// </summary>
    public void OnSelectedEventLoaded(bool success)
    {
        // The load has ended, whatever came of it: the main screen's header need not wait for it.
        Client.IsLoadingSelectedEvent = false;

        if (IsDestroyed)
        {
            return;
        }

        EventIdField.Interactable = true;

        if (success)
        {
            if (!TryParseEventId(EventIdField.Text, out var id))
            {
                // Offline continuation with an empty (or unusable) field: nothing to go on with.
                EndCheckWithEmptyIdError();
                return;
            }

            if (!Services.Preferences.SetInt(EventIdKey, id))
            {
                DebugLog.Error("The event ID could not be stored in the preferences.");
            }

            var index = Array.IndexOf(EventIdentifiers, id);
            var name = index >= 0 && index < EventNames.Length ? EventNames[index] : "Event #" + id.ToString(CultureInfo.InvariantCulture);
            // The event's thumbnail beside the question: the loaded one, or offline the one kept on the device.
            var picture = Client.Session.SelectedEvent.Thumbnail ?? KeptThumbnail(id.ToString(CultureInfo.InvariantCulture));
            if (!Services.Dialogs.ShowChoice(ConfirmTitle, "You are about to load " + name + ". Is that correct?", YesButton, CancelButton, picture, OnConfirmLoadEvent))
            {
                StartTask(LoadScene(MainScreen.Name));
            }
        }
        else if (!Services.Dialogs.ShowChoice(ErrorTitle, LoadFailedText, RetryButton, ContinueOfflineButton, OnConfirmCantLoadEvent))
        {
            // Without the dialog the artist cannot choose: go on as a dismissal would, offline.
            OnConfirmCantLoadEvent(DialogResult.Dismissed);
        }

        HideLoadingIcon();
        IsCheckingEventId = false;
    }

    /// <summary>The confirmation's completion: YES leaves for the main screen; anything else stays.</summary>
    public void OnConfirmLoadEvent(DialogResult result)
    {
        if (result == DialogResult.First && !IsDestroyed)
        {
            StartTask(LoadScene(MainScreen.Name));
        }
    }

    /// <summary>The load-failed dialog's completion: RETRY loads the event again; anything else continues offline.</summary>
    public void OnConfirmCantLoadEvent(DialogResult result)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (result == DialogResult.First)
        {
            LoadSelectedEvent();
            return;
        }

        DebugLog.Write("Continuing in offline mode...");
        ForgetLoadedEventDetails();
        Client.Session.SelectedEvent = Client.Session.SelectedEvent with { Id = EventIdField.Text };
        DebugLog.Write("Set the event_id to " + EventIdField.Text);
        OnConfirmLoadEvent(DialogResult.First);
    }

    /// <summary>Fades the screen out, hands the typed ID to the selected event, and loads <paramref name="scene"/>.</summary>
    public IEnumerator LoadScene(string scene)
    {
        BlockTouches();
        _ui.Tweens.Alpha(FadeOverlay, 1, ScreenFadeSeconds);
        yield return new WaitForSeconds(ScreenFadeSeconds);
        Client.Session.PreviousScreen = AppScreen.Login;
        Client.Session.SelectedEvent = Client.Session.SelectedEvent with { Id = EventIdField.Text };
        _ui.LoadScreen(scene);
    }

    /// <summary>
    /// Reads a typed event ID as a 32-bit decimal integer; blanks around it and a leading sign are
    /// accepted, so "0042" and " 42" are 42.
    /// </summary>
    public static bool TryParseEventId(string? text, out int id) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);

    private void ShowNoListDialog()
    {
        if (!Services.Dialogs.ShowChoice(ErrorTitle, NoListText, RetryButton, ContinueOfflineButton, OnConfirmedNoEvents))
        {
            DebugLog.Error("The no-list dialog could not be shown.");
        }
    }

    private void EndCheckWithEmptyIdError() => EndCheckWith(ErrorTitle, EmptyIdText);

    private void EndCheckWithNoEvent() => EndCheckWith(NoEventTitle, NoEventText);

    /// <summary>Ends a check with a message box: the icon is hidden and further checks are taken again.</summary>
    private void EndCheckWith(string title, string text)
    {
        Services.Dialogs.ShowMessage(title, text, OkButton, FieldFocus.Return(EventIdField, selectAll: true));
        HideLoadingIcon();
        IsCheckingEventId = false;
    }

    /// <summary>
    /// Offline continuation goes on with the typed ID alone. Pictures, name, tag and terms left in the
    /// selected event by an earlier event of this run (or by a load that failed half-way) would show the
    /// wrong event on the main screen, so they are cleared; the main screen then shows its offline
    /// pictures, as the load-failed dialog tells the artist.
    /// </summary>
    private void ForgetLoadedEventDetails()
    {
        Client.Session.SelectedEvent = Client.Session.SelectedEvent with
        {
            Thumbnail = null,
            Watermark = null,
            Name = null,
            Tag = null,
            TermsContent = null,
            TermsPrompt = null,
            TermsMode = 2,
        };
    }

    /// <summary>An event's "id" as a 32-bit integer; 0 when it is missing or out of range.</summary>
    private static int IdOf(JsonElement element)
    {
        var id = JsonMembers.WholeNumber(element, "id");
        return id is >= int.MinValue and <= int.MaxValue ? (int)id : 0;
    }
}
