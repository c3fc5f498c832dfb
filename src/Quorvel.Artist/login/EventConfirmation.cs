using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The check and confirmation of the event: the typed ID (or a picked card) is looked up in the list,
/// the selected-event request loads it, the artist confirms it (or continues offline when it cannot be
/// loaded), and the screen hands over to the main screen with that ID.
/// </summary>
public sealed class EventConfirmation : Behaviour
{
    private readonly LoginManager _signIn;
    private readonly UiSystem _ui;
    private readonly EventList _list;

    internal EventConfirmation(LoginManager signIn, UiSystem ui, EventList list)
        : base(signIn.Loop)
    {
        _signIn = signIn;
        _ui = ui;
        _list = list;
    }

    private BusySpot? _checkSpot;

    /// <summary>
    /// True while a check of the typed ID is under way: from <see cref="CheckEventID"/> until it ends with
    /// a message box or dialog, including while the chosen event loads. A check meanwhile is refused.
    /// </summary>
    public bool IsCheckingEventId { get; private set; }

    /// <summary>
    /// Puts the card's ID into the field and runs exactly what SUBMIT runs. While a check is under way
    /// the field stays as it is (it names the event being loaded) and the check's guard answers.
    /// </summary>
    public void PickEvent(EventCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        _signIn.Panel.Cards.ClearHighlight();
        if (!IsCheckingEventId && _signIn.EventIdField.Interactable)
        {
            _signIn.EventIdField.Text = card.Id;
        }

        Log.Write("Event card picked: " + card.Id);
        _checkSpot = card.Busy;
        CheckEventID();
    }

    /// <summary>Enter in the event ID field: the card the arrow keys point at, else the typed ID.</summary>
    public void SubmitFromField()
    {
        if (!_signIn.Panel.Cards.PickHighlighted())
        {
            CheckEventID();
        }
    }

    /// <summary>Checks the typed event ID against the list and, on a match, loads that event.</summary>
    public void CheckEventID()
    {
        // Where the icon turns: the card that asked for this check, else SUBMIT (or Enter in the field).
        var spot = _checkSpot ?? BusySpot.OnButton(_signIn.Panel.Submit);
        _checkSpot = null;
        if (IsCheckingEventId)
        {
            _signIn.Services.Dialogs.ShowMessage(LoginTexts.FetchingTitle, LoginTexts.FetchingText, LoginTexts.OkButton);
            return;
        }

        IsCheckingEventId = true;
        Log.Write("check event id");
        _signIn.ShowLoadingIcon(spot);
        if (!_list.GotEventIds)
        {
            Log.Write("Did not get event IDs");
            _list.ShowNoListDialog();
            // The dialog takes over: nothing is under way until the artist chooses, so the icon stops
            // instead of turning on behind the dialog (and on after a dismissal).
            _signIn.HideLoadingIcon();
            IsCheckingEventId = false;
            return;
        }

        Log.Write("Got event IDS");
        var typed = _signIn.EventIdField.Text;
        if (typed.Length > 0 && !TryParseEventId(typed, out _))
        {
            // Too many digits (or text that is not a number at all): the same guidance as for an empty field.
            Log.Write("The event ID is not a whole number in range");
            EndCheckWithEmptyIdError();
            return;
        }

        var matched = false;
        foreach (var identifier in _list.EventIdentifiers)
        {
            if (_signIn.EventIdField.Text.Length == 0)
            {
                Log.Write("No event ID entered");
                EndCheckWithEmptyIdError();
                return;
            }

            if (TryParseEventId(_signIn.EventIdField.Text, out var id) && id == identifier)
            {
                LoadSelectedEvent();
                matched = true;
            }
        }

        if (!matched)
        {
            Log.Write("No matching events found");
            EndCheckWithNoEvent();
        }
    }

    /// <summary>Finds the typed ID in the list and starts the selected-event request for it.</summary>
    public void LoadSelectedEvent()
    {
        if (!TryParseEventId(_signIn.EventIdField.Text, out var id))
        {
            EndCheckWithEmptyIdError();
            return;
        }

        var matched = false;
        if (_list.LoadedEvents is { ValueKind: JsonValueKind.Array } list)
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
                _signIn.EventIdField.Interactable = false;
                _signIn.ShowLoadingIcon();
                var client = _signIn.Client;
                client.IsLoadingSelectedEvent = true;
                client.StartTask(client.LoadSelectedEvent(id, element, OnSelectedEventLoaded));
            }
        }

        if (!matched)
        {
            EndCheckWithNoEvent();
        }
    }

    /// <summary>The no-list dialog's CONTINUE OFFLINE: the typed ID goes on alone, without the event's details.</summary>
    internal void ContinueOfflineWithoutList()
    {
        ForgetLoadedEventDetails();
        OnSelectedEventLoaded(true);
    }

    /// <summary>
    /// The selected-event request's completion, also called for offline continuation without a list:
    /// on success the ID is stored and the artist confirms the event; on failure the load-failed dialog shows.
    /// </summary>
    public void OnSelectedEventLoaded(bool success)
    {
        // The load has ended, whatever came of it: the main screen's header need not wait for it.
        _signIn.Client.IsLoadingSelectedEvent = false;

        if (IsDestroyed)
        {
            return;
        }

        _signIn.EventIdField.Interactable = true;

        if (success)
        {
            if (!TryParseEventId(_signIn.EventIdField.Text, out var id))
            {
                // Offline continuation with an empty (or unusable) field: nothing to go on with.
                EndCheckWithEmptyIdError();
                return;
            }

            if (!_signIn.Services.Preferences.SetInt(LoginManager.EventIdKey, id))
            {
                Log.Error("The event ID could not be stored in the preferences.");
            }

            var index = Array.IndexOf(_list.EventIdentifiers, id);
            var name = index >= 0 && index < _list.EventNames.Length ? _list.EventNames[index] : "Event #" + id.ToString(CultureInfo.InvariantCulture);
            // The event's thumbnail beside the question: the loaded one, or offline the one kept on the device.
            var picture = _signIn.Client.Session.SelectedEvent.Thumbnail ?? _list.KeptThumbnail(id.ToString(CultureInfo.InvariantCulture));
            if (!_signIn.Services.Dialogs.ShowChoice(LoginTexts.ConfirmTitle, LoginTexts.ConfirmText(name), LoginTexts.YesButton, LoginTexts.CancelButton, picture, OnConfirmLoadEvent))
            {
                StartTask(LoadScene(MainScreen.Name));
            }
        }
        else if (!_signIn.Services.Dialogs.ShowChoice(LoginTexts.ErrorTitle, LoginTexts.LoadFailedText, LoginTexts.RetryButton, LoginTexts.ContinueOfflineButton, OnConfirmCantLoadEvent))
        {
            // Without the dialog the artist cannot choose: go on as a dismissal would, offline.
            OnConfirmCantLoadEvent(DialogResult.Dismissed);
        }

        _signIn.HideLoadingIcon();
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

        Log.Write("Continuing in offline mode...");
        ForgetLoadedEventDetails();
        _signIn.Client.Session.SelectedEvent = _signIn.Client.Session.SelectedEvent with { Id = _signIn.EventIdField.Text };
        Log.Write("Set the event_id to " + _signIn.EventIdField.Text);
        OnConfirmLoadEvent(DialogResult.First);
    }

    /// <summary>Fades the screen out, hands the typed ID to the selected event, and loads <paramref name="scene"/>.</summary>
    public IEnumerator LoadScene(string scene)
    {
        _signIn.BlockTouches();
        _ui.Tweens.Alpha(_signIn.FadeOverlay, 1, LoginManager.ScreenFadeSeconds);
        yield return new WaitForSeconds(LoginManager.ScreenFadeSeconds);
        _signIn.Client.Session.PreviousScreen = AppScreen.Login;
        _signIn.Client.Session.SelectedEvent = _signIn.Client.Session.SelectedEvent with { Id = _signIn.EventIdField.Text };
        _ui.LoadScreen(scene);
    }

    /// <summary>
    /// Reads a typed event ID as a 32-bit decimal integer; blanks around it and a leading sign are
    /// accepted, so "0042" and " 42" are 42.
    /// </summary>
    public static bool TryParseEventId(string? text, out int id) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);

    private void EndCheckWithEmptyIdError() => EndCheckWith(LoginTexts.ErrorTitle, LoginTexts.EmptyIdText);

    private void EndCheckWithNoEvent() => EndCheckWith(LoginTexts.NoEventTitle, LoginTexts.NoEventText);

    /// <summary>Ends a check with a message box: the icon is hidden and further checks are taken again.</summary>
    private void EndCheckWith(string title, string text)
    {
        _signIn.Services.Dialogs.ShowMessage(title, text, LoginTexts.OkButton, FieldFocus.Return(_signIn.EventIdField, selectAll: true));
        _signIn.HideLoadingIcon();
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
        _signIn.Client.Session.SelectedEvent = _signIn.Client.Session.SelectedEvent with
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
    internal static int IdOf(JsonElement element)
    {
        var id = JsonMembers.WholeNumber(element, "id");
        return id is >= int.MinValue and <= int.MaxValue ? (int)id : 0;
    }
}
