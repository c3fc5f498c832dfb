/*
 * Checks what the login screen shows while it works: the loading icon on the control that started
 * the work, the retry status line, the pressed look of buttons and the help box when no browser
 * starts. Faults on the server keep a request pending or make it fail, and the tests then advance
 * the UI loop and read alpha values and parents. The two busy helpers hold the shared
 * expectations, and callers let 0.3 s pass first so that fades have ended. Retry timing is
 * measured on the UI loop's own clock.
 */
using Quorvel.Ui;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

public sealed class FeedbackTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Busy means several things at once: the icon is a child of the button, the button takes no
    /// press, and its label is hidden to make room for the icon. Alphas are compared to three
    /// decimals, so a fade still running fails the check.
    /// </summary>
    private static void AssertBusy(ScreenHarness h, string button)
    {
        var control = h.Ui.Find<Button>(button);
        Assert.True(h.Login.IsBusyShown);
        Assert.Same(control, h.Login.LoadingIcon.Parent);
        Assert.False(control.Interactable);
        Assert.Equal(0f, control.Label.Alpha, 3);
        Assert.Equal(1f, h.Ui.Alpha("LoadingIcon"), 3);
    }

    /// <summary>
    /// The icon's parent is left out, because only its visibility matters once the work has ended.
    /// </summary>
    private static void AssertNotBusy(ScreenHarness h, string button)
    {
        var control = h.Ui.Find<Button>(button);
        Assert.False(h.Login.IsBusyShown);
        Assert.True(control.Interactable);
        Assert.Equal(1f, control.Label.Alpha, 3);
        Assert.Equal(0f, h.Ui.Alpha("LoadingIcon"), 3);
    }

    [Fact]
    public void LogInTurnsOnItsOwnButtonPausesUnderADialogAndComesBackAsItWas()
    {
        // The two-second time-out leaves room for the three 0.3 s runs below, which must all
        // happen while the login is still pending.
        using var h = ScreenHarness.Create(fixture, s => s.WebRequestTimeout = 2);
        h.Server.Faults.Set("login", Fault.Timeout());
        h.Open();
        h.Retype("EmailField", fixture.Server.Demo.Email);
        h.Retype("PasswordField", fixture.Server.Demo.Password);
        Assert.True(h.Ui.Click("LoginButton"));
        h.Ui.RunFor(0.3);
        AssertBusy(h, "LoginButton");

        // A dialog takes over: the work is still under way, but the icon stops until the dialog is gone.
        h.Login.Login();
        // The step before calls the login method directly, because the busy button takes no press.
        // A second login during the first raises a dialog, which is what pauses the icon.
        h.Ui.RunFor(0.3);
        Assert.False(h.Login.IsBusyShown);
        Assert.Equal(0f, h.Ui.Alpha("LoadingIcon"), 3);
        h.Dialogs.Press("OK");
        h.Ui.RunFor(0.3);
        AssertBusy(h, "LoginButton");

        h.Until(() => h.Dialogs.Top is not null, "the time-out");
        // Closes the box that reports the time-out. The work is over now, so this time the icon
        // must not come back.
        h.Dialogs.Press("OK");
        h.Ui.RunFor(0.3);
        AssertNotBusy(h, "LoginButton");
    }

    [Fact]
    public void SubmitTurnsWhileItsEventLoadsAndWithoutAListStopsWhenTheDialogTakesOver()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // Slows the load without failing it, so the busy state can be seen at 0.3 s and the
        // confirmation still arrives.
        h.Server.Faults.Set("image", Fault.Delay(400));
        h.Retype("EventIdField", "412");
        h.Ui.Click("SubmitButton");
        h.Ui.RunFor(0.3);
        AssertBusy(h, "SubmitButton");
        h.WaitForDialog("Confirm Event").Press("CANCEL");
        h.Ui.RunFor(0.3);
        AssertNotBusy(h, "SubmitButton");

        // A card's check turns on the card, in place of its ID.
        h.Ui.Click("EventCard413");
        h.Ui.RunFor(0.3);
        Assert.Same(h.Ui.Find("EventCard413"), h.Login.LoadingIcon.Parent);
        Assert.False(h.Ui.Find<Button>("EventCard413").Interactable);
        Assert.Equal(0f, h.Ui.Alpha("EventCardIdPill413"), 3);
        h.WaitForDialog("Confirm Event").Press("CANCEL");
        h.Ui.RunFor(0.3);
        Assert.True(h.Ui.Find<Button>("EventCard413").Interactable);
        // The ID pill rests at the alpha of its theme colour rather than at 1, so "restored" is
        // measured against that value.
        Assert.Equal(Theme.AccentSoft.A, h.Ui.Alpha("EventCardIdPill413"), 3);
    }

    [Theory]
    [InlineData(DialogResult.Dismissed)]
    [InlineData(DialogResult.Second)]
    public void WithoutAListTheIconStopsBehindTheNoListDialogAndStaysStopped(DialogResult answer)
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.Server.Faults.Set("events", Fault.HtmlError());
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // Closes the box raised by the failed fetch after sign-in, so the dialog found after the
        // submit is the one under test.
        h.WaitForDialog("Error").Dismiss();
        h.Ui.Type("EventIdField", "7");

        h.Ui.Click("SubmitButton");
        var noList = h.Dialogs.Single("Error");
        h.Ui.RunFor(0.3);
        Assert.False(h.Login.IsBusyShown);
        if (answer == DialogResult.Dismissed)
        {
            // Closing ends the matter here, whereas CONTINUE OFFLINE leads on to the confirmation,
            // which has to be cancelled to get back to an idle screen.
            noList.Dismiss();
        }
        else
        {
            noList.Press("CONTINUE OFFLINE");
            h.Dialogs.Single("Confirm Event").Press("CANCEL");
        }

        // A full second, so that an icon which starts again some time after the dialog closes is
        // caught as well.
        h.Ui.RunFor(1);
        AssertNotBusy(h, "SubmitButton");
    }

    [Fact]
    public void RetrySaysTryingForAtLeastHalfASecondBeforeTheAnswer()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Stays in force for the whole test, so the retry fails too and a second error dialog is
        // due.
        h.Server.Faults.Set("events", Fault.HtmlError());
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        var first = h.WaitForDialog("Error");

        first.Press("RETRY");
        var pressedAt = h.Ui.Loop.Time;
        // Half of the minimum time: the status text must be fully visible and no answer may have
        // come yet, however fast the server replied.
        h.Ui.RunFor(0.25);
        Assert.Null(h.Dialogs.Top);
        Assert.Equal((LoginTexts.TryingText, 1f), (h.Ui.Text("EventListStatus"), h.Ui.Alpha("EventListStatus")));
        Assert.Same(h.Ui.Find("EventListHeader"), h.Login.LoadingIcon.Parent);

        var again = h.WaitForDialog("Error");
        // The small tolerance absorbs rounding in the summed frame times; an exact comparison
        // could fail at 0.4999999999 s.
        Assert.True(h.Ui.Loop.Time - pressedAt >= EventList.RetryFeedbackSeconds - 1e-6, $"answered after {h.Ui.Loop.Time - pressedAt} s");
        Assert.NotSame(first, again);
        var shown = h.Dialogs.History.Where(d => d.Title == "Error").ToList();
        Assert.Equal(2, shown.Count);
        h.Ui.RunFor(0.3);
        Assert.Equal(0f, h.Ui.Alpha("EventListStatus"), 3);
    }

    [Fact]
    public void TheSecondAnswerAfterRetryComesNoSoonerThanHalfASecondAfterIt()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Only the first request fails, so here the held-back answer is the success box. The
        // minimum applies to good and bad answers alike.
        h.Server.Faults.Set("events", Fault.HtmlError().ForNext(1));
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        h.WaitForDialog("Error").Press("RETRY");
        var pressedAt = h.Ui.Loop.Time;

        h.WaitForDialog("Success!");

        Assert.True(h.Ui.Loop.Time - pressedAt >= EventList.RetryFeedbackSeconds - 1e-6, $"answered after {h.Ui.Loop.Time - pressedAt} s");
        Assert.Single(h.Dialogs.History, d => d.Title == "Success!");
    }

    [Fact]
    public void AHeldButtonDimsAndShowsAVeilAndARingOnTheDarkSurface()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Presses without releasing, since the veil and the ring exist only while the button is
        // held.
        Assert.True(h.Ui.PointerDown("HelpButton"));
        h.Ui.RunFor(0.1);
        var veil = h.Ui.Find<ImageElement>("HelpButtonPressedVeil");
        var ring = h.Ui.Find<ImageElement>("HelpButtonPressedRing");
        Assert.Equal(0.5f, h.Ui.Alpha("HelpButton"), 3);
        Assert.Equal(Theme.PressedVeil.A, veil.Color.A, 3);
        Assert.Equal((Theme.Accent.R, Theme.Accent.G, Theme.Accent.B, 1f), (ring.BorderColor.R, ring.BorderColor.G, ring.BorderColor.B, ring.BorderColor.A));

        h.Ui.PointerUp();
        h.Ui.RunFor(0.1);
        Assert.Equal((1f, 0f, 0f), (h.Ui.Alpha("HelpButton"), veil.Color.A, ring.BorderColor.A));
        // The release counted as a click and opened the help dialog, which must be closed before
        // LOG IN can be pressed.
        h.Dialogs.Press("OK");

        // On the accent-filled LOG IN the ring is light, so it shows on the accent as well.
        h.Ui.PointerDown("LoginButton");
        h.Ui.RunFor(0.1);
        Assert.Equal(Theme.TextPrimary.R, h.Ui.Find<ImageElement>("LoginButtonPressedRing").BorderColor.R, 3);
    }

    [Fact]
    public void WhenNoBrowserStartsHelpShowsTheAddressInABox()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Makes the start of the browser fail before the help link is used, which forces the
        // fallback box with the address in it.
        h.App.Browser.Fails = true;
        h.Ui.Click("HelpButton");
        h.Dialogs.Press(HelpTexts.GoToWebsite);

        var box = h.Dialogs.Single(HelpTexts.NoBrowserTitle);
        Assert.Equal(HelpTexts.NoBrowserText + "\n\n" + h.App.Settings.PublicWebsiteUrl, box.Text);
        Assert.Equal(["OK"], box.Buttons);
        // Nothing was opened, so the box is the only way the artist gets the address.
        Assert.Empty(h.App.Browser.Opened);
    }
}
