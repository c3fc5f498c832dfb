using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The login screen: the brand, two panels side by side (sign-in at 0, event selection at 800) that
/// slide by one canvas width, the loading icon, the version label and the fade overlay over it all.
/// </summary>
public static class LoginScreen
{
    public const string Name = "Login";

    /// <summary>Height of the centred column that holds the brand, the panels and the loading icon.</summary>
    private const float ColumnHeight = 1260;

    /// <summary>How far the panels start below the column's top.</summary>
    private const float PanelTop = 290;

    /// <summary>Height of the brand above the panels: a margin, the mark, the title and the tagline with the gaps between them.</summary>
    private const float BrandHeight = LoginLayout.BrandTopMargin + 100 + LoginLayout.BrandGap + 66 + LoginLayout.BrandGap + 36;

    private const float Inset = 44;

    /// <summary>Height of the event-selection card: title, hint, field with SUBMIT, the event cards and two buttons.</summary>
    private const float EventCardHeight = 404 + ListHeight + 28 + ScreenKit.SmallButtonHeight + ScreenKit.CardPadding;

    /// <summary>The cards' viewport: three cards; more scroll.</summary>
    private const float ListHeight = (3 * EventCard.Height) + (2 * 12);

    private const float SubmitWidth = 196;

    /// <summary>Builds the screen and its controller on <paramref name="screen"/>.</summary>
    public static LoginManager Build(Screen screen, ArtistApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var services = app.Services;
        var root = screen.Root;
        ScreenKit.Background(root);

        // One centred column as tall as what it holds: the brand, then the two panels side by side in one
        // slot (they slide by one canvas width within it). It stays centred when the window's height changes.
        var column = root.Add(new StackLayout("Column") { FitContentHeight = true, Spacing = PanelTop - BrandHeight });
        column.Rect.Place(0.5f, 0.5f, 0, 0, UiSystem.CanvasWidth, ColumnHeight);

        var (brand, mark, title, tagline) = BuildBrand(column);

        var panels = column.Add(new Element("Panels"));
        panels.Rect.Rules.Height = SizeRule.Fixed(EventCardHeight);
        var signIn = panels.Add(new Element("SignInPanel"));
        var eventSelect = panels.Add(new Element("EventSelectPanel"));
        foreach (var panel in new[] { signIn, eventSelect })
        {
            panel.Rect.TopBand(0, EventCardHeight);
        }

        signIn.Rect.X = 0;
        eventSelect.Rect.X = LoginManager.PanelOffset;
        eventSelect.SetActive(false);

        var (email, password, loginButton, signInHelp, exitButton) = BuildSignIn(services, signIn);
        var (eventId, submit, back, eventHelp, eventPanel) = BuildEventSelect(services, eventSelect);

        // Light, so that it reads on the dimmed accent of a busy SUBMIT as well as on the dark surfaces;
        // it turns on the pressed button or beside the event list's status line.
        // It waits, hidden, on the column (over it, not in its flow) until the controller puts it where work goes on.
        var spinner = column.Add(new ImageElement("LoadingIcon", GeneratedSprites.Spinner(144, Theme.TextPrimary)) { InterceptsTouches = false });
        spinner.Rect.Rules.Overlay = true;
        spinner.Rect.Place(0.5f, 1, 0, -(PanelTop + 800), 76, 76);
        spinner.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spinner.Alpha = 0;

        var version = root.Add(new Label("VersionLabel", "", 21) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        version.Rect.Place(0.5f, 0, 0, 34, 600, 30);

        // Opaque at first, so the very first frame shows no half-built screen; the start fades it out.
        var overlay = root.Add(new ImageElement("FadeOverlay") { Color = Theme.Background, InterceptsTouches = true });
        overlay.Rect.Fill();

        // A short canvas (a landscape window) gets the compact column; it follows live resizes.
        var layout = new LoginLayout(root, column, brand, mark, title, tagline, version, signIn, eventSelect);
        screen.OnCanvasSize(layout.Apply);

        var login = screen.Own(new LoginManager(services, screen.Ui, app.Client, app.Tags, new LoginElements(email, password, eventId, overlay, spinner, signIn, eventSelect, version, loginButton, eventPanel)));
        screen.Own(login.Events);
        screen.Own(login.Confirmation);

        loginButton.Clicked += login.Login;
        signInHelp.Clicked += login.Help;
        exitButton.Clicked += () => app.LeaveWarning.Confirm(LeaveWarning.Leaving.Exit, login.Quit);
        submit.Clicked += login.Confirmation.CheckEventID;
        back.Clicked += login.ReturnToLogin;
        eventHelp.Clicked += login.Help;

        // Keyboard: Enter in the email field goes on to the password, Enter there logs in, Enter in the
        // event ID field checks the ID.
        email.Submitted += _ => screen.Ui.Focus(password, visible: true);
        password.Submitted += _ => login.Login();
        eventId.Submitted += _ => login.Confirmation.SubmitFromField();
        return login;
    }

    /// <summary>The brand: the mark, the title and the tagline one above the other (<see cref="LoginLayout"/> makes it one row on a short canvas).</summary>
    private static (StackLayout Brand, Element Mark, Label Title, Label Tagline) BuildBrand(Element column)
    {
        var brand = column.Add(new StackLayout("Brand") { CrossAlign = LayoutAlign.Center });
        var mark = brand.Add(new ImageElement("BrandMark") { Color = Theme.Accent, CornerRadius = 30, InterceptsTouches = false });
        mark.Rect.Size = new Vector2(100, 100);
        var letter = mark.Add(new Label("BrandLetter", "Q", 62) { Bold = true, Color = Theme.OnAccent, Align = TextAlign.Center });
        letter.Rect.Fill();
        var title = brand.Add(new Label("BrandTitle", "Quorvel Artist", 52) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center });
        title.Rect.Size = new Vector2(0, 66);
        var tagline = brand.Add(new Label("BrandTagline", "Sketch orders, right from the venue floor", 25) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        tagline.Rect.Size = new Vector2(0, 36);
        return (brand, mark, title, tagline);
    }

    private static (InputField Email, InputField Password, Button Login, Button Help, Button Exit) BuildSignIn(AppServices services, Element panel)
    {
        var card = panel.Add(ScreenKit.Card("SignInCard"));
        card.Rect.TopBand(0, 728, Inset, Inset);
        card.Add(ScreenKit.Band(ScreenKit.Title("SignInTitle", "Sign in"), 40, 54));
        card.Add(ScreenKit.Band(ScreenKit.Body("SignInHint", "Use the email address and password of your Quorvel artist account."), 104, 66));

        card.Add(ScreenKit.Band(ScreenKit.Caption("EmailCaption", "EMAIL"), 190, 28));
        var email = card.Add(ScreenKit.Band(ScreenKit.Field("EmailField", "you@example.com", ContentType.Email), 224, ScreenKit.FieldHeight));
        card.Add(ScreenKit.Band(ScreenKit.Caption("PasswordCaption", "PASSWORD"), 340, 28));
        var password = card.Add(ScreenKit.Band(ScreenKit.Field("PasswordField", "Your password", ContentType.Password), 374, ScreenKit.FieldHeight));

        var login = card.Add(ScreenKit.Band(ScreenKit.Primary(services, "LoginButton", "LOG IN"), 500, ScreenKit.ButtonHeight));
        var (help, exit) = ButtonRow(card, 612,
            ScreenKit.Secondary(services, "HelpButton", "HELP"),
            ScreenKit.Secondary(services, "LogoutButton", "EXIT"));
        return (email, password, login, help, exit);
    }

    private static (InputField EventId, Button Submit, Button Back, Button Help, EventPanelElements Panel) BuildEventSelect(AppServices services, Element panel)
    {
        var card = panel.Add(ScreenKit.Card("EventSelectCard"));
        card.Rect.TopBand(0, EventCardHeight, Inset, Inset);
        card.Add(ScreenKit.Band(ScreenKit.Title("EventSelectTitle", "Choose your event"), 40, 54));
        var hint = card.Add(ScreenKit.Band(ScreenKit.Body("EventSelectHint", "Type the ID of the event you are working at today, or pick it from your events below."), 104, 66));
        var offlineNote = card.Add(ScreenKit.Band(OfflineNote(), 104, 66));
        offlineNote.SetActive(false);

        card.Add(ScreenKit.Band(ScreenKit.Caption("EventIdCaption", "EVENT ID"), 190, 28));
        var eventId = card.Add(ScreenKit.Band(ScreenKit.Field("EventIdField", "e.g. 412", ContentType.Integer, 40), 224, ScreenKit.FieldHeight + 8));
        eventId.CharacterLimit = 11;
        // SUBMIT sits beside the field, so the cards can follow right under it.
        eventId.Rect.Size = new Vector2(-(2 * ScreenKit.CardPadding) - SubmitWidth - 16, eventId.Rect.Size.Y);
        eventId.Rect.X = -(SubmitWidth + 16) / 2;
        var submit = card.Add(ScreenKit.Primary(services, "SubmitButton", "SUBMIT"));
        submit.Rect.Place(1, 1, -ScreenKit.CardPadding, -224, SubmitWidth, ScreenKit.FieldHeight + 8);
        submit.Rect.Pivot = new Vector2(1, 1);
        submit.CornerRadius = 20;

        var listHeader = card.Add(ScreenKit.Band(new Element("EventListHeader"), 362, 30));
        var caption = listHeader.Add(ScreenKit.Caption("EventListCaption", LoginTexts.OnlineListCaption));
        caption.Rect.Fill();
        var status = listHeader.Add(new Label("EventListStatus", "", 22) { Bold = true, Color = Theme.Accent, Align = TextAlign.Right });
        status.Rect.Fill();
        status.Alpha = 0;

        var list = card.Add(ScreenKit.Band(new ListView("EventCards") { InterceptsTouches = false }, 404, ListHeight));
        var empty = card.Add(ScreenKit.Band(ScreenKit.Body("EventCardsEmpty", ""), 404 + 20, 66));
        empty.Align = TextAlign.Center;
        empty.SetActive(false);
        var cards = new EventCardList(services, list, empty);

        var (back, help) = ButtonRow(card, 404 + ListHeight + 28,
            ScreenKit.Secondary(services, "BackButton", "BACK TO SIGN IN", 23),
            ScreenKit.Secondary(services, "EventHelpButton", "HELP"));
        return (eventId, submit, back, help, new EventPanelElements(submit, cards, caption, status, hint, offlineNote));
    }

    /// <summary>The note shown in place of the hint after a login made offline: an amber dot and one sentence.</summary>
    private static ImageElement OfflineNote()
    {
        var note = new ImageElement("OfflineNote") { Color = Theme.Warning.WithAlpha(0.12f), CornerRadius = 20, BorderColor = Theme.Warning.WithAlpha(0.5f), BorderWidth = 2, InterceptsTouches = false };
        var dot = note.Add(new ImageElement("OfflineNoteDot") { Color = Theme.Warning, CornerRadius = 7, InterceptsTouches = false });
        dot.Rect.Place(0, 0.5f, 22, 0, 14, 14);
        dot.Rect.Pivot = new Vector2(0, 0.5f);
        var text = note.Add(new Label("OfflineNoteText", LoginTexts.OfflineNoteText, 24) { Bold = true, Color = Theme.Warning, Wrap = true });
        text.Rect.Fill(50, 4, 18, 4);
        return note;
    }

    /// <summary>Two buttons side by side across a card, <paramref name="top"/> below its top edge.</summary>
    private static (Button Left, Button Right) ButtonRow(Element card, float top, Button left, Button right)
    {
        const float gap = 16;
        card.Add(left);
        card.Add(right);
        left.Rect.AnchorMin = new Vector2(0, 1);
        left.Rect.AnchorMax = new Vector2(0.5f, 1);
        left.Rect.Pivot = new Vector2(0, 1);
        left.Rect.Size = new Vector2(-(ScreenKit.CardPadding + (gap / 2)), ScreenKit.SmallButtonHeight);
        left.Rect.AnchoredPosition = new Vector2(ScreenKit.CardPadding, -top);
        right.Rect.AnchorMin = new Vector2(0.5f, 1);
        right.Rect.AnchorMax = new Vector2(1, 1);
        right.Rect.Pivot = new Vector2(1, 1);
        right.Rect.Size = new Vector2(-(ScreenKit.CardPadding + (gap / 2)), ScreenKit.SmallButtonHeight);
        right.Rect.AnchoredPosition = new Vector2(-ScreenKit.CardPadding, -top);
        return (left, right);
    }
}
