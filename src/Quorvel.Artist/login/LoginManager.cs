using Microsoft.Extensions.Logging;
using System.Collections;
using System.Globalization;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The login screen's controller. This half signs the artist in: the start-up fade, the version label,
/// the fields filled from storage, the loading icon, the login request, help, the slide between the
/// sign-in and the event-selection panel, and quitting. The event list (<see cref="EventList"/>) and
/// the event's check and confirmation (<see cref="EventConfirmation"/>) follow the sign-in.
/// It has many members because the screen's elements are its properties (the fields, the panels, the
/// overlay, the icon) beside the few operations of the sign-in.
/// </summary>
public sealed class LoginManager : Behaviour, IStartable
{
    /// <summary>Preferences key of the event ID of the last loaded event.</summary>
    public const string EventIdKey = "EVENT_ID";

    /// <summary>How far the panels slide: one canvas width.</summary>
    public const float PanelOffset = 800;

    public const float ScreenFadeSeconds = 1f;

    public const float SlideSeconds = 0.25f;

    public const float IconFadeSeconds = 0.25f;

    private readonly UiSystem _ui;
    private readonly NetworkManager _client;
    private readonly EventTagStore _tags;

    /// <summary>Builds the controller over the screen's elements; <see cref="Start"/> runs on the screen's first frame.</summary>
    public LoginManager(AppServices services, UiSystem ui, NetworkManager client, EventTagStore tags, LoginElements elements)
        : base(services.Loop)
    {
        ArgumentNullException.ThrowIfNull(elements);
        Services = services;
        _ui = ui;
        _client = client;
        _tags = tags;
        EmailField = elements.Email;
        PasswordField = elements.Password;
        EventIdField = elements.EventId;
        FadeOverlay = elements.FadeOverlay;
        LoadingIcon = elements.LoadingIcon;
        SignInRect = elements.SignInPanel.Rect;
        EventSelectRect = elements.EventSelectPanel.Rect;
        VersionNumberText = elements.VersionLabel;
        LoginButton = elements.LoginButton;
        Panel = elements.EventPanel;
        Busy = new BusyIcon(ui, LoadingIcon, BusySpot.OnButton(elements.LoginButton), () => IsDestroyed);

        Events = new EventList(this, ui, tags);
        Confirmation = new EventConfirmation(this, ui, Events);
        Events.Confirmation = Confirmation;

        // The cards: a press picks; the arrow keys move their highlight while the field keeps the focus,
        // and typing lets go of it, so Enter checks what was typed.
        Panel.Cards.Picked += Confirmation.PickEvent;
        EventIdField.KeyPreview = (key, _) => Panel.Cards.HandleKey(key);
        EventIdField.ValueChanged += _ => Panel.Cards.ClearHighlight();
        HelpTextPreLogin = services.Settings.HelpTextPreLogin;
        HelpTextPostLogin = services.Settings.HelpTextPostLogin;
        VersionNumber = services.Settings.VersionNumber;
    }

    public AppServices Services { get; }

    /// <summary>The event list that follows the sign-in.</summary>
    public EventList Events { get; }

    /// <summary>The check and confirmation of the event that follows the list.</summary>
    public EventConfirmation Confirmation { get; }

    public InputField EmailField { get; }

    public InputField PasswordField { get; }

    public InputField EventIdField { get; }

    /// <summary>An image over the whole screen: fades it, and while it intercepts touches nothing under it can be used.</summary>
    public ImageElement FadeOverlay { get; }

    /// <summary>
    /// The icon that turns while work is under way. It turns where the artist is looking: on the button
    /// that was pressed (in place of its label, the button dimmed and not pressable), or beside the event
    /// list's status line; it stops whenever a dialog takes over.
    /// </summary>
    public ImageElement LoadingIcon { get; }

    /// <summary>The sign-in panel's LOG IN button.</summary>
    public Button LoginButton { get; }

    /// <summary>The parts of the event-selection panel beyond the field: SUBMIT, the event cards and the status lines.</summary>
    public EventPanelElements Panel { get; }

    /// <summary>The loading icon and where it turns.</summary>
    public BusyIcon Busy { get; }

    /// <summary>Where the loading icon turns (or would turn, when a dialog covers the screen).</summary>
    public BusySpot BusyAt => Busy.At;

    /// <summary>True while the loading icon shows its work (asked for, and no dialog over the screen).</summary>
    public bool IsBusyShown => Busy.IsShown;

    public LayoutRect SignInRect { get; }

    public LayoutRect EventSelectRect { get; }

    public string HelpTextPreLogin { get; set; }

    public string HelpTextPostLogin { get; set; }

    public float VersionNumber { get; set; }

    public Label VersionNumberText { get; }

    /// <summary>True from a successful login until the artist returns to the sign-in panel.</summary>
    public bool LoggedIn { get; private set; }

    /// <summary>The version label's text: "Version: " and the number, with ".0" for a whole number.</summary>
    public static string VersionText(float version)
    {
        var text = version.ToString("G7", CultureInfo.CurrentCulture);
        if (float.IsFinite(version) && version == MathF.Truncate(version))
        {
            // The appended fraction always uses a point, whatever the culture's separator.
            text += ".0";
        }

        return "Version: " + text;
    }

    private bool _waitingForServer;

    /// <summary>The login screen starts: fade in, label, stored fields, loading icon, then touches pass after 1 second.</summary>
    public void Start() => StartTask(StartScreen());

    private IEnumerator StartScreen()
    {
        // Keys typed while the screen fades in go to the first field once it lets input through.
        using var keptKeys = _ui.HoldKeys();
        FadeOverlay.Alpha = 1;
        _ui.Tweens.Alpha(FadeOverlay, 0, ScreenFadeSeconds);
        VersionNumberText.Text = VersionText(VersionNumber);

        StartTask(FillStoredCredentials(Services.Credentials.GetAsync(NetworkManager.EmailKey), Services.Credentials.GetAsync(NetworkManager.PasswordKey)));
        EventIdField.SetTextWithoutNotify(Services.Preferences.HasKey(EventIdKey)
            ? Services.Preferences.GetInt(EventIdKey).ToString(CultureInfo.InvariantCulture)
            : "");

        LoadingIcon.Alpha = 0;
        _ui.Tweens.RotateZ(LoadingIcon.Rect, -360, 1).SetLoops().SetFrameRate(LoadingIconPace.FramesPerSecond);
        _ui.Tweens.Pause(LoadingIcon.Rect);
        StartTask(FollowDialogs());
        Events.LoadKeptEvents();

        yield return new WaitForSeconds(ScreenFadeSeconds);

        FadeOverlay.InterceptsTouches = false;
        LoggedIn = false;
        FocusFirstSignInField();
    }

    /// <summary>
    /// Fills the sign-in fields from the credential store, at once when it answers at once. A store that
    /// answers late (a keyring) fills them when it does, leaving alone a field typed into meanwhile.
    /// </summary>
    private IEnumerator FillStoredCredentials(Task<string?> storedEmail, Task<string?> storedPassword)
    {
        var late = !storedEmail.IsCompleted || !storedPassword.IsCompleted;
        if (late)
        {
            yield return new WaitUntil(() => storedEmail.IsCompleted && storedPassword.IsCompleted);
        }

        foreach (var (field, stored) in new[] { (EmailField, storedEmail), (PasswordField, storedPassword) })
        {
            if (!late || field.Text.Length == 0)
            {
                field.SetTextWithoutNotify((stored.IsCompletedSuccessfully ? stored.Result : null) ?? "");
            }
        }
    }

    /// <summary>Starts a login with the typed email and password, unless one is under way.</summary>
    public void Login()
    {
        var client = Client;
        if (client.LoginStatus == LoginStatus.AttemptingLogin || _waitingForServer)
        {
            DisplayError(LoginTexts.AlreadyLoggingInText);
            return;
        }

        ShowLoadingIcon(BusySpot.OnButton(LoginButton));
        // The overlay blocks the screen before the request starts, so an answer that comes back within
        // the call can let touches through again.
        BlockTouches();
        if (Services.ServerStartup is { } startup && (!startup.IsDone || startup.Error is not null))
        {
            StartTask(LoginOnceServerListens(client, startup, EmailField.Text, PasswordField.Text));
            return;
        }

        client.StartTask(client.ArtistLogin(EmailField.Text, PasswordField.Text, OnLoggedIn));
    }

    /// <summary>The server in this process is still starting: the loading icon turns until it listens, then the login goes on.</summary>
    private IEnumerator LoginOnceServerListens(NetworkManager client, ServerStartup startup, string typedEmail, string typedPassword)
    {
        _waitingForServer = true;
        yield return startup;
        _waitingForServer = false;
        if (startup.Error is { } error)
        {
            OnLoggedIn(false, LoginTexts.ServerDidNotStartText + error);
            yield break;
        }

        client.StartTask(client.ArtistLogin(typedEmail, typedPassword, OnLoggedIn));
    }

    /// <summary>The login request's completion.</summary>
    public void OnLoggedIn(bool success, string error)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (success)
        {
            Events.StartTask(Events.LoadEvents());
            Events.ShowEventCards();
            Events.StartTask(Events.ShowOfflineNoteUntilConnected());
            SlideToSelectEventID();
            LoggedIn = true;
            if (Client.Connection.Status != ConnectionStatus.Connected && Client.LastLoginFailure is { Cause: FailureCause.SecureConnection })
            {
                // The server was there but could not be trusted: the artist must know why this is offline.
                Services.Dialogs.ShowMessage(FailureTexts.SignedInOfflineTitle, FailureTexts.SecureOfflineText, LoginTexts.OkButton);
            }
        }
        else
        {
            // Closed by Enter or by a tap, the box hands the keyboard to the password, selected so that
            // typing replaces it.
            Services.Dialogs.ShowMessage(LoginTexts.ErrorTitle, error ?? "", LoginTexts.OkButton, FieldFocus.Return(PasswordField, selectAll: true));
            FadeOverlay.InterceptsTouches = false;
        }

        HideLoadingIcon();
    }

    /// <summary>Shows the help dialog, with the text and button that suit the panel in use.</summary>
    public void Help()
    {
        var text = LoggedIn ? HelpTextPostLogin : HelpTextPreLogin;
        var label = LoggedIn ? HelpTexts.GoToWebPortal : HelpTexts.GoToWebsite;
        Log.Write("Help Message: " + text);
        Log.Write("Button Text: " + label);
        Services.Dialogs.ShowChoice(HelpTexts.InformationTitle, text, HelpTexts.OkButton, label, OnHelp);
    }

    /// <summary>The help dialog's completion: the second button opens the web portal (after login) or the web site.</summary>
    public void OnHelp(DialogResult result)
    {
        if (result != DialogResult.Second)
        {
            return;
        }

        var settings = Services.Settings;
        HelpTexts.OpenWebAddress(Services, LoggedIn ? settings.WebPortalArtistUrl : settings.PublicWebsiteUrl);
    }

    /// <summary>Slides back from the event-selection panel to the sign-in panel.</summary>
    public void ReturnToLogin()
    {
        SignInRect.Element.SetActive(true);
        Slide(0, PanelOffset, () =>
        {
            FadeOverlay.InterceptsTouches = false;
            EventSelectRect.Element.SetActive(false);
            FocusFirstSignInField();
        });
        LoggedIn = false;
    }

    /// <summary>Ends the application at once.</summary>
    public void Quit()
    {
        Log.Write("Logout: ending the application.");
        Services.Host.Quit();
    }

    /// <summary>Shows the "Error" message box with <paramref name="error"/>.</summary>
    public void DisplayError(string error) => Services.Dialogs.ShowMessage(LoginTexts.ErrorTitle, error ?? "", LoginTexts.OkButton);

    /// <summary>Slides from the sign-in panel to the event-selection panel.</summary>
    public void SlideToSelectEventID()
    {
        EventSelectRect.Element.SetActive(true);
        Slide(-PanelOffset, 0, () =>
        {
            FadeOverlay.InterceptsTouches = false;
            // Only the panel in view takes part in Tab's round.
            SignInRect.Element.SetActive(false);
            _ui.Focus(EventIdField, visible: true);
            EventIdField.MoveCaretTo(EventIdField.Text.Length, extend: false);
        });
    }

    /// <summary>
    /// Moves both panels over <see cref="SlideSeconds"/> and runs <paramref name="arrived"/> when they are in
    /// place. A slide still under way is ended first, so that its completion (which hides the panel it
    /// left) cannot run after this one has begun and leave no panel in view.
    /// </summary>
    private void Slide(float signInX, float eventSelectX, Action arrived)
    {
        _ui.Tweens.Cancel(SignInRect);
        _ui.Tweens.Cancel(EventSelectRect);
        _ui.Tweens.MoveX(SignInRect, signInX, SlideSeconds);
        _ui.Tweens.MoveX(EventSelectRect, eventSelectX, SlideSeconds).OnComplete(arrived);
    }

    /// <summary>Shows the loading icon at <paramref name="at"/> (or where it turned last); see <see cref="BusyIcon"/>.</summary>
    internal void ShowLoadingIcon(BusySpot? at = null) => Busy.Show(at);

    /// <summary>Stops and fades out the loading icon; the button it turned on is back as it was.</summary>
    internal void HideLoadingIcon() => Busy.Hide();

    /// <summary>Moves the work under way to <paramref name="spot"/> (its card was replaced by a new one).</summary>
    internal void MoveBusyTo(BusySpot spot) => Busy.MoveTo(spot);

    /// <summary>Takes the icon out of an element about to be destroyed and puts the work on <paramref name="instead"/>.</summary>
    internal void MoveBusyOff(Element leaving, BusySpot instead) => Busy.MoveOff(leaving, instead);

    /// <summary>Each frame: a dialog that opens stops the icon's work; when the last one closes, work still under way shows again.</summary>
    private IEnumerator FollowDialogs()
    {
        while (true)
        {
            Busy.Apply();
            yield return null;
        }
    }

    internal NetworkManager Client => _client;

    /// <summary>Makes the overlay take every press and drops the keyboard focus, so the screen waits for the outcome.</summary>
    internal void BlockTouches()
    {
        FadeOverlay.InterceptsTouches = true;
        _ui.Focus(null);
    }

    private void FocusFirstSignInField()
    {
        if (!SignInRect.Element.ActiveInHierarchy || _ui.Dialogs.Top is not null || IsDestroyed)
        {
            return;
        }

        var field = EmailField.Text.Length == 0 ? EmailField : PasswordField;
        _ui.Focus(field, visible: true);
        field.MoveCaretTo(field.Text.Length, extend: false);
    }
}

/// <summary>The elements of the login screen that its controller works with.</summary>
public sealed record LoginElements(
    InputField Email,
    InputField Password,
    InputField EventId,
    ImageElement FadeOverlay,
    ImageElement LoadingIcon,
    Element SignInPanel,
    Element EventSelectPanel,
    Label VersionLabel,
    Button LoginButton,
    EventPanelElements EventPanel);

/// <summary>The event-selection panel's parts beyond the event ID field.</summary>
/// <param name="Submit">SUBMIT: checks the typed ID.</param>
/// <param name="Cards">The artist's events as cards under the field.</param>
/// <param name="ListCaption">The caption above the cards: where they come from.</param>
/// <param name="ListStatus">The line beside the caption that says what is under way ("Trying…").</param>
/// <param name="Hint">The panel's hint under its title.</param>
/// <param name="OfflineNote">Shown in place of the hint while signed in offline.</param>
public sealed record EventPanelElements(
    Button Submit,
    EventCardList Cards,
    Label ListCaption,
    Label ListStatus,
    Label Hint,
    Element OfflineNote);
