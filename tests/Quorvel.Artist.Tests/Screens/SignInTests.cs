/*
 * Drives the login screen through a headless UI against a test server: first start, stored
 * credentials, refused, timed-out and offline logins, help, the slides between the sign-in and
 * event-selection panels, and the way to the main screen by keyboard. Each test makes a
 * ScreenHarness on its own ServerFixture, acts by clicks, keys or direct calls on the login
 * manager, and lets time pass with RunFrames, RunFor or Until before it looks. Click returns
 * whether the press got through, which is how the tests see that the fade overlay blocks input.
 * Panel positions are read as pairs: 0 is in view, and 800 or -800 is one panel width to the side.
 */
using System.Globalization;
using Quorvel.Ui;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

public sealed class SignInTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void AFirstStartHandsOverToTheLoginScreenAtOnceWhichFadesInAndOpensAfterOneSecond()
    {
        // The harness is not opened here, so the test can follow the start frame by frame.
        using var h = ScreenHarness.Create(fixture);
        h.Ui.LoadScreen(AppScreens.First);
        // The app starts on the main screen, which finds no screen before it and hands over to the
        // login screen in the next frame.
        Assert.Equal("Main", h.Ui.CurrentScreenName);

        h.Ui.RunFrames(1);
        Assert.Equal("Login", h.Ui.CurrentScreenName);
        Assert.Contains("No screen came before the main screen: loading the login screen.", h.App.Log.Lines);

        h.Ui.RunFrames(1);
        var login = h.Login;
        Assert.Equal(("", "", ""), (h.Ui.Text("EmailField"), h.Ui.Text("PasswordField"), h.Ui.Text("EventIdField")));
        Assert.Equal("Version: 1.0", h.Ui.Text("VersionLabel"));
        Assert.True(login.FadeOverlay.InterceptsTouches);
        // The button is there already, but the overlay takes the press while the screen fades in.
        Assert.False(h.Ui.Click("LoginButton"));
        Assert.Equal(0, h.Ui.Alpha("LoadingIcon"));

        h.Ui.RunFor(1);
        Assert.Equal(0, h.Ui.Alpha("FadeOverlay"));
        Assert.False(login.FadeOverlay.InterceptsTouches);
        Assert.False(login.LoggedIn);
        Assert.Equal((0f, 800f), (login.SignInRect.X, login.EventSelectRect.X));
        // With nothing stored, the focus starts in the first field. With stored credentials it
        // starts in the password field, as the next test shows.
        Assert.Same(h.Ui.Find("EmailField"), h.Ui.Focused);
    }

    [Fact]
    public void StoredCredentialsAndEventIdFillTheFields()
    {
        using var h = ScreenHarness.Create(fixture);
        // Credentials and event id are stored before the screen opens, because the fields are
        // filled when it starts.
        h.App.Credentials.Set("email", "mira@quorvel.test");
        h.App.Credentials.Set("password", "charcoal");
        h.App.Preferences.SetInt("EVENT_ID", 412);

        h.Open();

        Assert.Equal(("mira@quorvel.test", "charcoal", "412"), (h.Ui.Text("EmailField"), h.Ui.Text("PasswordField"), h.Ui.Text("EventIdField")));
        Assert.Same(h.Ui.Find("PasswordField"), h.Ui.Focused);
    }

    /// <summary>
    /// A whole number gets a fixed \".0\" in any culture, so 3 gives 3.0 in German too, while a
    /// fraction follows the culture and 2.5 becomes 2,5.
    /// </summary>
    [Theory]
    [InlineData(2f, "en-US", "Version: 2.0")]
    [InlineData(2.5f, "en-US", "Version: 2.5")]
    [InlineData(1.2f, "en-US", "Version: 1.2")]
    [InlineData(2.5f, "de-DE", "Version: 2,5")]
    [InlineData(3f, "de-DE", "Version: 3.0")]
    public void TheVersionLabelShowsAWholeNumberWithAPointZero(float version, string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, LoginManager.VersionText(version));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even after a failed assertion.
            // Otherwise a later test on this thread could format its numbers the German way.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ASecondLoginWhileOneIsUnderWayIsRefusedAndTheFirstOneGoesOn()
    {
        // The short time-out lets the first login run out within the test, and its 2 seconds come
        // back in the message checked below.
        using var h = ScreenHarness.Create(fixture, s => s.WebRequestTimeout = 2);
        h.Server.Faults.Set("login", Fault.Timeout());
        h.Open();
        h.Retype("EmailField", fixture.Server.Demo.Email);
        h.Retype("PasswordField", fixture.Server.Demo.Password);
        Assert.True(h.Ui.Click("LoginButton"));
        h.Ui.RunFor(0.5);

        Assert.Equal(LoginStatus.AttemptingLogin, h.Client.LoginStatus);
        Assert.False(h.Ui.Click("LoginButton"));  // the overlay takes every press
        Assert.Equal(1, h.Ui.Alpha("LoadingIcon"));
        // A direct call gets past the overlay, so the refusal has to come from the login code
        // itself.
        h.Login.Login();                          // as Enter in the password field would
        var refused = h.Dialogs.Single("Error");
        Assert.Equal("You are already attempting to login. Please wait.", refused.Text);
        Assert.Equal(["OK"], refused.Buttons);
        // The refusal must be closed before the wait below, which ends as soon as any dialog is
        // open and would otherwise take this one for the time-out.
        refused.Press("OK");

        h.Until(() => h.Dialogs.Top is not null, "the time-out");
        Assert.Equal(LoginTexts.LoginTimedOutText + "\n\nThe server did not answer within 2 seconds.", h.Dialogs.Single("Error").Text);
        // The refusal is titled \"Error\" as well, so the text is compared too. A single match
        // shows that the second attempt did not lead to a time-out message of its own.
        Assert.Single(h.Dialogs.History, d => d.Title == "Error" && d.Text == LoginTexts.LoginTimedOutText + "\n\nThe server did not answer within 2 seconds.");
        h.Dialogs.Press("OK");
        h.Ui.RunFor(0.25);
        Assert.False(h.Login.FadeOverlay.InterceptsTouches);
        Assert.Equal(0, h.Ui.Alpha("LoadingIcon"));
        Assert.False(h.Login.LoggedIn);
    }

    [Fact]
    public void ARefusedLoginShowsTheServersErrorAndKeepsTheFieldsAsTyped()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.Retype("EmailField", fixture.Server.Demo.Email);
        h.Retype("PasswordField", "not-the-password");
        h.Ui.Click("LoginButton");

        var error = h.WaitForDialog("Error");

        Assert.Equal("Username or password was incorrect.", error.Text);
        Assert.False(h.Login.FadeOverlay.InterceptsTouches);
        Assert.Equal((fixture.Server.Demo.Email, "not-the-password"), (h.Ui.Text("EmailField"), h.Ui.Text("PasswordField")));
        // A position of 0 means that the sign-in panel has not slid away.
        Assert.Equal(0f, h.Login.SignInRect.X);
    }

    [Fact]
    public void AnOfflineSignInAfterAFailedSecureConnectionSaysSo()
    {
        using var misfit = new MisfitTlsServer(plainHttp: false);
        using var h = ScreenHarness.Create(fixture, s => s.LocalUrl = misfit.BaseUrl);
        // The single & stores both values even if the first call returns false, and the assertion
        // then covers the two together.
        Assert.True(h.App.Credentials.Set("email", "ana@example.org") & h.App.Credentials.Set("password", "pw"));
        // Address, password and user id are put in place by hand, as the offline sign-in has no
        // server to get them from.
        h.App.Preferences.SetString("userID", "77");
        h.Open();
        h.Ui.Click("LoginButton");

        var box = h.WaitForDialog(FailureTexts.SignedInOfflineTitle);

        Assert.Equal(FailureTexts.SecureOfflineText, box.Text);
        // Logged in and connected are separate states: the user gets in although the connection
        // stays down.
        Assert.True(h.Login.LoggedIn);
        Assert.Equal(ConnectionStatus.NotConnected, h.Client.Connection.Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterARefusedLoginClosingTheErrorPutsTheFocusInThePasswordFieldWithItsTextSelected(bool byTap)
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.Retype("EmailField", fixture.Server.Demo.Email);
        h.Retype("PasswordField", "not-the-password");
        if (byTap)
        {
            h.Ui.Click("LoginButton");
        }
        else
        {
            // Enter goes to the field that has the focus, here the password field that was typed
            // into last.
            h.Ui.PressKey(Key.Enter);
        }

        var box = h.WaitForDialog("Error");
        if (byTap)
        {
            Assert.True(h.Ui.Click(box.ButtonElements[0]));
        }
        else
        {
            h.Ui.PressKey(Key.Enter);
        }

        var password = h.Ui.Find<InputField>("PasswordField");
        Assert.Same(password, h.Ui.Ui.Focused);
        Assert.Equal("not-the-password", password.SelectedText);
        h.Ui.TypeText("x");
        // Typing replaces the selection, so one letter is all that is left. Had only the caret
        // been put in the field, the old password would still be there with the letter added.
        Assert.Equal("x", password.Text);
    }

    [Fact]
    public void AfterARefusedLoginFromTheKeyboardClosingTheErrorPutsTheFocusBackInThePasswordField()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.Retype("EmailField", fixture.Server.Demo.Email);
        h.Retype("PasswordField", "not-the-password");
        // The first Enter sends the form and the second one closes the error box, with no pointer
        // involved at any step.
        h.Ui.PressKey(Key.Enter);

        h.WaitForDialog("Error");
        h.Ui.PressKey(Key.Enter);

        Assert.Same(h.Ui.Find<InputField>("PasswordField"), h.Ui.Ui.Focused);
    }

    [Fact]
    public void HelpOffersTheWebSiteBeforeLoginAndTheWebPortalAfterIt()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var settings = h.App.Settings;

        // The null stands for closing the box without choosing a button. Neither that nor OK may
        // open the browser, which is checked after the loop.
        foreach (var result in new[] { "OK", null })
        {
            h.Ui.Click("HelpButton");
            var dialog = h.Dialogs.Single("Information");
            Assert.Equal(settings.HelpTextPreLogin, dialog.Text);
            Assert.Equal(["OK", "Go To Website"], dialog.Buttons);
            if (result is null)
            {
                dialog.Dismiss();
            }
            else
            {
                dialog.Press(result);
            }
        }

        Assert.Empty(h.App.Browser.Opened);
        h.Ui.Click("HelpButton");
        h.Dialogs.Press("Go To Website");
        Assert.Equal([settings.PublicWebsiteUrl], h.App.Browser.Opened);
        Assert.Contains("Help Message: " + settings.HelpTextPreLogin, h.App.Log.Lines);
        Assert.Contains("Button Text: Go To Website", h.App.Log.Lines);

        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // The help button of the second panel is pressed only once the event list has arrived.
        h.Until(() => h.Login.Events.GotEventIds, "the event list");
        h.Ui.Click("EventHelpButton");
        var after = h.Dialogs.Single("Information");
        Assert.Equal((settings.HelpTextPostLogin, "Go To Web Portal"), (after.Text, after.Buttons[1]));
        after.Press("Go To Web Portal");
        Assert.Equal(settings.WebPortalArtistUrl, h.App.Browser.Opened[^1]);

        // Back on the sign-in panel, help speaks of the web site again at once, mid-slide.
        h.Ui.Click("BackButton");
        h.Ui.RunFrames(2);
        // Proves that the slide is still running, without which the next check would say nothing
        // about help in mid-slide.
        Assert.NotEqual(0f, h.Login.SignInRect.X);
        h.Login.Help();
        Assert.Equal("Go To Website", h.Dialogs.Single("Information").Buttons[1]);
        h.Dialogs.Press("OK");
        h.Ui.RunFor(0.25);
        Assert.Equal((0f, 800f), (h.Login.SignInRect.X, h.Login.EventSelectRect.X));
        // Going back to the sign-in panel only changes the view and does not log the user out.
        Assert.Equal(LoginStatus.LoggedIn, h.Client.LoginStatus);
    }

    [Fact]
    public void ASlideThatStartsBeforeTheOtherOneEndsLeavesItsOwnPanelInView()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        h.Until(() => h.Login.Events.GotEventIds, "the event list");

        // Back to sign-in, and a login answered before the panels have finished sliding back (a login
        // with the stored credentials can answer at once).
        Assert.True(h.Ui.Click("BackButton"));
        h.Ui.RunFrames(2);
        // Calls the login's answer directly, two frames into the slide back, so that two opposite
        // slides are under way at once.
        h.Login.OnLoggedIn(true, "");
        h.Ui.RunFor(0.5);

        // The later slide wins: sign-in ends at -800 and event selection at 0. If the earlier one
        // still had its say at the end, the pair would be (0, 800).
        Assert.Equal((-800f, 0f), (h.Login.SignInRect.X, h.Login.EventSelectRect.X));
        // The position alone is not enough, since a panel in the right place could still be
        // switched off by the end of the other slide.
        Assert.True(h.Login.EventSelectRect.Element.ActiveInHierarchy);
        Assert.False(h.Login.FadeOverlay.InterceptsTouches);
        Assert.Same(h.Login.EventIdField, h.Ui.Focused);

        // And the other way round: back to sign-in while the slide to event selection still runs.
        Assert.True(h.Ui.Click("BackButton"));
        // Half a second lets the slide back finish, so that the next two calls start from a
        // settled sign-in panel.
        h.Ui.RunFor(0.5);
        h.Login.OnLoggedIn(true, "");
        h.Ui.RunFrames(2);
        h.Login.ReturnToLogin();
        h.Ui.RunFor(0.5);

        Assert.Equal((0f, 800f), (h.Login.SignInRect.X, h.Login.EventSelectRect.X));
        Assert.True(h.Login.SignInRect.Element.ActiveInHierarchy);
        Assert.False(h.Login.FadeOverlay.InterceptsTouches);
    }

    /// <summary>
    /// The first two rows are absolute but not web addresses, and the third has no scheme and so is
    /// not absolute.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("www.quorvel.example")]
    public void HelpOpensOnlyAbsoluteWebAddresses(string address)
    {
        using var h = ScreenHarness.Create(fixture, s => s.PublicWebsiteUrl = address).Open();
        h.Ui.Click("HelpButton");
        h.Dialogs.Press("Go To Website");
        Assert.Empty(h.App.Browser.Opened);
    }

    [Fact]
    public void ExitEndsTheApplication()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        Assert.True(h.Ui.Click("LogoutButton"));
        // The button asks the host to quit, and the test host only records the request, so the
        // test run goes on.
        Assert.True(h.App.Host.QuitRequested);
    }

    [Fact]
    public void ButtonsDimToHalfWhileHeldAndReturnWithinATenthOfASecond()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        Assert.True(h.Ui.PointerDown("HelpButton"));
        h.Ui.RunFor(0.1);
        // The alpha is compared to three decimals, so the fade must have arrived at one half after
        // 0.1 seconds and not merely be close.
        Assert.Equal(0.5f, h.Ui.Alpha("HelpButton"), 3);
        h.Ui.PointerUp();
        h.Ui.RunFor(0.1);
        Assert.Equal(1f, h.Ui.Alpha("HelpButton"), 3);
        // Press and release together make a click, so the help box is open by now and is closed
        // here.
        h.Dialogs.Press("OK");
    }

    [Fact]
    public void AnArtistGoesFromStartToTheMainScreenWithTheKeyboardAlone()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Typed without a click first, which works because the address field has the focus when
        // nothing is stored.
        h.Ui.TypeText(fixture.Server.Demo.Email);
        h.Ui.PressKey(Key.Tab);
        h.Ui.TypeText(fixture.Server.Demo.Password);
        h.Ui.PressKey(Key.Enter);
        // Waits for the focus as well as for the list, or the digits typed next could land in
        // another field.
        h.Until(() => h.Login.Events.GotEventIds && ReferenceEquals(h.Ui.Focused, h.Login.EventIdField), "the event-selection panel");

        h.Ui.TypeText("413");
        h.Ui.PressKey(Key.Enter);
        var confirm = h.WaitForDialog("Confirm Event");
        Assert.Equal("You are about to load Café Noir Night Market. Is that correct?", confirm.Text);
        h.Ui.PressKey(Key.Enter);
        // Leaves time for the change to the main screen after Enter has confirmed the dialog.
        h.Ui.RunFor(1.1);

        Assert.Equal("Main", h.Ui.CurrentScreenName);
        Assert.Equal("413", h.App.Session.SelectedEvent.Id);
    }
}
