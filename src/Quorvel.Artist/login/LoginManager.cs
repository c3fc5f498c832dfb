using System.Collections;
using System.Globalization;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The login screen's controller. This half signs the artist in: the start-up fade, the version label,
/// the fields filled from storage, the loading icon, the login request, help, the slide between the
/// sign-in and the event-selection panel, and quitting. The event-selection half is in
/// LoginManager.EventSelection.cs.
/// </summary>
public sealed partial class LoginManager : Behaviour, IStartable
{
    public const string ErrorTitle = "Error";

    public const string OkButton = "OK";

    public const string AlreadyLoggingInText = "You are already attempting to login. Please wait.";

    /// <summary>The start of the message shown when the company server inside this app could not start.</summary>
    public const string ServerDidNotStartText = "The company server inside this app could not start: ";

    /// <summary>Preferences key of the event ID of the last loaded event.</summary>
    public const string EventIdKey = "EVENT_ID";

    /// <summary>How far the panels slide: one canvas width.</summary>
    public const float PanelOffset = 800;

    public const float ScreenFadeSeconds = 1f;

    public const float SlideSeconds = 0.25f;

    public const float IconFadeSeconds = 0.25f;

    private readonly UiSystem _ui;
    private readonly Element? _iconHome;
    private BusySpot _busySpot;
    private BusySpot? _shownSpot;
    private bool _busyRequested;

    /// <summary>Builds the controller over the screen's elements; <see cref="Start"/> runs on the screen's first frame.</summary>
    public LoginManager(AppServices services, UiSystem ui, LoginElements elements)
        : base(services.Loop)
    {
        ArgumentNullException.ThrowIfNull(elements);
        Services = services;
        _ui = ui;
        email = elements.Email;
        password = elements.Password;
        eventID = elements.EventId;
        fadeOverlay = elements.FadeOverlay;
        loadingIcon = elements.LoadingIcon;
        signInRect = elements.SignInPanel.Rect;
        eventSelectRect = elements.EventSelectPanel.Rect;
        VersionNumberText = elements.VersionLabel;
        loginButton = elements.LoginButton;
        panel = elements.EventPanel;
        _iconHome = loadingIcon.Parent;
        _busySpot = BusySpot.OnButton(elements.LoginButton);

        // The cards: a press picks; the arrow keys move their highlight while the field keeps the focus,
        // and typing lets go of it, so Enter checks what was typed.
        panel.Cards.Picked += PickEvent;
        eventID.KeyPreview = (key, _) => panel.Cards.HandleKey(key);
        eventID.ValueChanged += _ => panel.Cards.ClearHighlight();
        helpTextPreLogin = services.Settings.HelpTextPreLogin;
        helpTextPostLogin = services.Settings.HelpTextPostLogin;
        VersionNumber = services.Settings.VersionNumber;
    }

    public AppServices Services { get; }

    public InputField email { get; }

    public InputField password { get; }

    public InputField eventID { get; }

    /// <summary>An image over the whole screen: fades it, and while it intercepts touches nothing under it can be used.</summary>
    public ImageElement fadeOverlay { get; }

    /// <summary>
    /// The icon that turns while work is under way. It turns where the artist is looking: on the button
    /// that was pressed (in place of its label, the button dimmed and not pressable), or beside the event
    /// list's status line; it stops whenever a dialog takes over.
    /// </summary>
    public ImageElement loadingIcon { get; }

    /// <summary>The sign-in panel's LOG IN button.</summary>
    public Button loginButton { get; }

    /// <summary>The parts of the event-selection panel beyond the field: SUBMIT, the event cards and the status lines.</summary>
    public EventPanelElements panel { get; }

    /// <summary>Where the loading icon turns (or would turn, when a dialog covers the screen).</summary>
    public BusySpot BusyAt => _busySpot;

    /// <summary>True while the loading icon shows its work (asked for, and no dialog over the screen).</summary>
    public bool IsBusyShown => _shownSpot is not null;

    public LayoutRect signInRect { get; }

    public LayoutRect eventSelectRect { get; }

    public string helpTextPreLogin { get; set; }

    public string helpTextPostLogin { get; set; }

    public float VersionNumber { get; set; }

    public Label VersionNumberText { get; }

    /// <summary>True from a successful login until the artist returns to the sign-in panel.</summary>
    public bool loggedIn { get; private set; }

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
        fadeOverlay.Alpha = 1;
        _ui.Tweens.Alpha(fadeOverlay, 0, ScreenFadeSeconds);
        VersionNumberText.Text = VersionText(VersionNumber);

        email.SetTextWithoutNotify(Services.Credentials.Get(NetworkManager.EmailKey) ?? "");
        password.SetTextWithoutNotify(Services.Credentials.Get(NetworkManager.PasswordKey) ?? "");
        eventID.SetTextWithoutNotify(Services.Preferences.HasKey(EventIdKey)
            ? Services.Preferences.GetInt(EventIdKey).ToString(CultureInfo.InvariantCulture)
            : "");

        loadingIcon.Alpha = 0;
        _ui.Tweens.RotateZ(loadingIcon.Rect, -360, 1).SetLoops().SetFrameRate(LoadingIcon.FramesPerSecond);
        _ui.Tweens.Pause(loadingIcon.Rect);
        StartTask(FollowDialogs());
        LoadKeptEvents();

        yield return new WaitForSeconds(ScreenFadeSeconds);

        fadeOverlay.InterceptsTouches = false;
        loggedIn = false;
        FocusFirstSignInField();
    }

    /// <summary>Starts a login with the typed email and password, unless one is under way.</summary>
    public void Login()
    {
        var client = Client;
        if (client.LoginStatus == Utilities.loginStatuses.AttemptingLogin || _waitingForServer)
        {
            DisplayError(AlreadyLoggingInText);
            return;
        }

        ShowLoadingIcon(BusySpot.OnButton(loginButton));
        // The overlay blocks the screen before the request starts, so an answer that comes back within
        // the call can let touches through again.
        BlockTouches();
        if (Services.ServerStartup is { } startup && (!startup.IsDone || startup.Error is not null))
        {
            StartTask(LoginOnceServerListens(client, startup, email.Text, password.Text));
            return;
        }

        client.StartTask(client.ArtistLogin(email.Text, password.Text, OnLoggedIn));
    }

    /// <summary>The server in this process is still starting: the loading icon turns until it listens, then the login goes on.</summary>
    private IEnumerator LoginOnceServerListens(NetworkManager client, ServerStartup startup, string typedEmail, string typedPassword)
    {
        _waitingForServer = true;
        yield return startup;
        _waitingForServer = false;
        if (startup.Error is { } error)
        {
            OnLoggedIn(false, ServerDidNotStartText + error);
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
            StartTask(LoadEvents());
            ShowEventCards();
            StartTask(ShowOfflineNoteUntilConnected());
            SlideToSelectEventID();
            loggedIn = true;
        }
        else
        {
            DisplayError(error);
            fadeOverlay.InterceptsTouches = false;
        }

        HideLoadingIcon();
    }

    /// <summary>Shows the help dialog, with the text and button that suit the panel in use.</summary>
    public void Help()
    {
        var text = loggedIn ? helpTextPostLogin : helpTextPreLogin;
        var label = loggedIn ? HelpTexts.GoToWebPortal : HelpTexts.GoToWebsite;
        DebugLog.Write("Help Message: " + text);
        DebugLog.Write("Button Text: " + label);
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
        HelpTexts.OpenWebAddress(Services, loggedIn ? settings.WebPortalArtistUrl : settings.PublicWebsiteUrl);
    }

    /// <summary>Slides back from the event-selection panel to the sign-in panel.</summary>
    public void ReturnToLogin()
    {
        signInRect.Element.SetActive(true);
        Slide(0, PanelOffset, () =>
        {
            fadeOverlay.InterceptsTouches = false;
            eventSelectRect.Element.SetActive(false);
            FocusFirstSignInField();
        });
        loggedIn = false;
    }

    /// <summary>Ends the application at once.</summary>
    public void Logout()
    {
        DebugLog.Write("Logout: ending the application.");
        Services.Host.Quit();
    }

    /// <summary>Shows the "Error" message box with <paramref name="error"/>.</summary>
    public void DisplayError(string error) => Services.Dialogs.ShowMessage(ErrorTitle, error ?? "", OkButton);

    /// <summary>Slides from the sign-in panel to the event-selection panel.</summary>
    public void SlideToSelectEventID()
    {
        eventSelectRect.Element.SetActive(true);
        Slide(-PanelOffset, 0, () =>
        {
            fadeOverlay.InterceptsTouches = false;
            // Only the panel in view takes part in Tab's round.
            signInRect.Element.SetActive(false);
            _ui.Focus(eventID, visible: true);
            eventID.MoveCaretTo(eventID.Text.Length, extend: false);
        });
    }

    /// <summary>
    /// Moves both panels over <see cref="SlideSeconds"/> and runs <paramref name="arrived"/> when they are in
    /// place. A slide still under way is ended first, so that its completion (which hides the panel it
    /// left) cannot run after this one has begun and leave no panel in view.
    /// </summary>
    private void Slide(float signInX, float eventSelectX, Action arrived)
    {
        _ui.Tweens.Cancel(signInRect);
        _ui.Tweens.Cancel(eventSelectRect);
        _ui.Tweens.MoveX(signInRect, signInX, SlideSeconds);
        _ui.Tweens.MoveX(eventSelectRect, eventSelectX, SlideSeconds).OnComplete(arrived);
    }

    /// <summary>
    /// Shows the loading icon: resumes its rotation where it stopped and fades it in, at
    /// <paramref name="at"/> (or where it turned last). While a dialog covers the screen it waits, and
    /// shows when the screen is in view again unless it was hidden meanwhile.
    /// </summary>
    internal void ShowLoadingIcon(BusySpot? at = null)
    {
        if (at is not null)
        {
            _busySpot = at;
        }

        _busyRequested = true;
        ApplyBusy();
    }

    /// <summary>Pauses the icon's rotation and fades it out; the button it turned on is back as it was.</summary>
    internal void HideLoadingIcon()
    {
        _busyRequested = false;
        ApplyBusy();
    }

    /// <summary>Puts the icon's look in line with what is asked for and with the dialogs open.</summary>
    private void ApplyBusy()
    {
        var show = _busyRequested && _ui.Dialogs.Top is null && !IsDestroyed && !_busySpot.Host.IsDestroyed;
        if (show && ReferenceEquals(_shownSpot, _busySpot))
        {
            return;
        }

        if (_shownSpot is { } shown)
        {
            Release(shown);
            _shownSpot = null;
            if (!show)
            {
                _ui.Tweens.Pause(loadingIcon.Rect);
                _ui.Tweens.Alpha(loadingIcon, 0, IconFadeSeconds);
                return;
            }
        }
        else if (!show)
        {
            return;
        }

        Occupy(_busySpot);
        _shownSpot = _busySpot;
        _ui.Tweens.Resume(loadingIcon.Rect);
        _ui.Tweens.Alpha(loadingIcon, 1, IconFadeSeconds);
    }

    /// <summary>Moves the icon into the spot and makes the spot look busy.</summary>
    private void Occupy(BusySpot spot)
    {
        spot.Host.Add(loadingIcon);
        var rect = loadingIcon.Rect;
        rect.AnchorMin = rect.AnchorMax = spot.Anchor;
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = spot.Offset;
        rect.Size = new System.Numerics.Vector2(spot.Size, spot.Size);
        if (spot.Control is { } control)
        {
            control.Interactable = false;
        }

        if (spot.Content is { } content)
        {
            _ui.Tweens.Alpha(content, 0, IconFadeSeconds);
        }

        if (spot.Status is { } status)
        {
            status.Text = spot.StatusText;
            _ui.Tweens.Alpha(status, 1, IconFadeSeconds);
        }
    }

    /// <summary>The spot is back as it was: pressable, its label in place, its status line gone.</summary>
    private void Release(BusySpot spot)
    {
        if (spot.Control is { IsDestroyed: false } control)
        {
            control.Interactable = true;
        }

        if (spot.Content is { IsDestroyed: false } content)
        {
            _ui.Tweens.Alpha(content, spot.ContentAlpha, IconFadeSeconds);
        }

        if (spot.Status is { IsDestroyed: false } status)
        {
            _ui.Tweens.Alpha(status, 0, IconFadeSeconds);
        }
    }

    /// <summary>
    /// Takes the icon out of a spot that is about to be destroyed (an event card being replaced) and
    /// puts the work, if any, on <paramref name="instead"/>.
    /// </summary>
    private void MoveBusyOff(Element leaving, BusySpot instead)
    {
        if (!_busySpot.Host.IsSelfOrDescendantOf(leaving) && loadingIcon.Parent?.IsSelfOrDescendantOf(leaving) != true)
        {
            return;
        }

        if (_shownSpot is { } shown)
        {
            Release(shown);
            _shownSpot = null;
        }

        if (_iconHome is { IsDestroyed: false } home)
        {
            home.Add(loadingIcon);
        }

        _busySpot = instead;
        ApplyBusy();
    }

    /// <summary>Each frame: a dialog that opens stops the icon's work; when the last one closes, work still under way shows again.</summary>
    private IEnumerator FollowDialogs()
    {
        while (true)
        {
            ApplyBusy();
            yield return null;
        }
    }

    private NetworkManager Client =>
        NetworkManager.Instance ?? throw new InvalidOperationException("The server client must exist before the login screen runs.");

    /// <summary>Makes the overlay take every press and drops the keyboard focus, so the screen waits for the outcome.</summary>
    private void BlockTouches()
    {
        fadeOverlay.InterceptsTouches = true;
        _ui.Focus(null);
    }

    private void FocusFirstSignInField()
    {
        if (!signInRect.Element.ActiveInHierarchy || _ui.Dialogs.Top is not null || IsDestroyed)
        {
            return;
        }

        var field = email.Text.Length == 0 ? email : password;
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
