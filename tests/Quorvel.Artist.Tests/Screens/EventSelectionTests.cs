/*
 * Covers what follows once an event ID is submitted on the login screen: the check against the
 * received list, the loading of the event, the confirmation and the change to the main screen with
 * its header. Tests set a fault on "events" to go without a list, or on "image" to make the
 * loading of a listed event fail or take long. They move the UI on with RunFor and WaitForDialog,
 * so a fault must be set before the step that sends the request. Two values are followed
 * separately: the ID as typed, kept in the session, and the number stored under EVENT_ID.
 */
using Quorvel.Ui;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

public sealed class EventSelectionTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Seed data shared by the tests that need an artist with a known event. The ID has two digits,
    /// so it can be typed with leading zeros.
    /// </summary>
    private static readonly EventSeed SummerFair = new() { Id = 42, Name = "Summer Fair", Tag = "#summer", IsTosUrl = 0, TosContent = "Fair terms", TosPrompt = "Agree" };

    [Fact]
    public void ATyped0042LoadsEvent42Hands0042ToTheMainScreenAndIsRememberedAs42()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var (email, password) = h.ArtistWith(SummerFair, new EventSeed { Id = 43, Name = "Night Market", Tag = "#night" });
        h.SignInAndWaitForList(email, password);
        // These lists run parallel: the name at an index belongs to the identifier at the same
        // index.
        Assert.Equal([42, 43], h.Login.Events.EventIdentifiers);
        Assert.Equal(["Summer Fair", "Night Market"], h.Login.Events.EventNames);

        // The check compares numbers, so 0042 finds event 42. The typed text lives on beside the
        // number: the session and the details box keep "0042", while the preference holds 42.
        h.Ui.Type("EventIdField", "0042");
        h.Ui.Click("SubmitButton");
        // Read before any time passes, as the flag goes up with the press itself.
        Assert.True(h.Login.Confirmation.IsCheckingEventId);
        var confirm = h.WaitForDialog("Confirm Event");

        Assert.Equal("You are about to load Summer Fair. Is that correct?", confirm.Text);
        Assert.Equal(["YES", "CANCEL"], confirm.Buttons);
        // Stored as soon as the event has loaded, so it is there even though YES has not been
        // pressed yet.
        Assert.Equal(42, h.App.Preferences.GetInt("EVENT_ID"));
        Assert.Equal(["check event id", "Got event IDS"], h.App.Log.Lines.Where(l => l is "check event id" or "Got event IDS"));
        confirm.Press("YES");
        // Half a second after YES the login screen must still be showing; the main screen is due
        // within the next half.
        h.Ui.RunFor(0.5);
        Assert.Equal("Login", h.Ui.CurrentScreenName);
        h.Ui.RunFor(0.5);

        Assert.Equal("Main", h.Ui.CurrentScreenName);
        Assert.Equal(AppScreen.Login, h.Client.Session.PreviousScreen);
        Assert.Equal("0042", h.App.Session.SelectedEvent.Id);

        // The header: hidden for a second, then both of the event's pictures fade in over 0.25 s.
        var header = h.Header;
        // The two waits bracket the fade. At 0.98 s the pictures are still hidden, and at 1.28 s
        // both the one-second wait and the 0.25 s fade are over.
        h.Ui.RunFor(0.98);
        Assert.Equal((0f, 0f), (h.Ui.Alpha("EventThumbnail"), h.Ui.Alpha("EventWatermark")));
        h.Ui.RunFor(0.3);
        Assert.Equal((1f, 1f), (h.Ui.Alpha("EventThumbnail"), h.Ui.Alpha("EventWatermark")));
        Assert.Same(h.App.Session.SelectedEvent.Thumbnail, header.EventThumbnail.Sprite);
        Assert.Same(h.App.Session.SelectedEvent.Watermark!.Preview, header.EventWatermark.Sprite);
        Assert.Equal(0, h.Ui.Alpha("FadeOverlay"));

        h.Ui.Click("DetailsButton");
        var details = h.Dialogs.Single("\"Summer Fair\"");
        Assert.Equal("Event ID: 0042\nEvent Hashtag: #summer", details.Text);
        details.Press("OK");

        // Back to the login screen: the submission flag is cleared at once, the screen changes after 1 s
        // and starts as fresh, with what the successful run stored.
        // An upload under way makes LOG OUT ask first; the artist confirms.
        h.Client.Uploads.IsSubmittingSketch = true;
        h.Ui.Click("LogoutButton");
        h.Dialogs.Single(LeaveWarning.Title).Press(LeaveWarning.LogOutButton);
        Assert.False(h.Client.Uploads.IsSubmittingSketch);
        // 0.9 s and then 0.15 s put the checks on both sides of the one-second mark, at 0.9 s and
        // 1.05 s.
        h.Ui.RunFor(0.9);
        Assert.Equal("Main", h.Ui.CurrentScreenName);
        h.Ui.RunFor(0.15);
        Assert.Equal("Login", h.Ui.CurrentScreenName);
        h.Ui.RunFor(1.1);
        // The field is filled from the stored number, so the leading zeros are gone and 42 appears
        // instead of 0042.
        Assert.Equal((email, password, "42"), (h.Ui.Text("EmailField"), h.Ui.Text("PasswordField"), h.Ui.Text("EventIdField")));
    }

    [Fact]
    public void AnEmptyUnknownOrOversizedIdIsAnsweredWithABoxAndTheIconHidden()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var (email, password) = h.ArtistWith(SummerFair);
        h.SignInAndWaitForList(email, password);

        // Three ways to miss: nothing typed, a valid number that is not in the list, and
        // 99999999999, which is above the int limit of 2147483647. The last gets the same box as
        // an empty field, since neither yields a usable number.
        foreach (var (typed, title, text) in new[]
        {
            ("", "Error", LoginTexts.EmptyIdText),
            ("41", "No Event Found", LoginTexts.NoEventText),
            ("99999999999", "Error", LoginTexts.EmptyIdText),
        })
        {
            h.Login.EventIdField.Text = typed;
            h.Ui.Click("SubmitButton");
            var box = h.Dialogs.Single(title);
            Assert.Equal((text, 1), (box.Text, box.Buttons.Count));
            box.Press("OK");
            // Gives the loading icon time to fade out before its alpha is read.
            h.Ui.RunFor(0.25);
            Assert.Equal(0, h.Ui.Alpha("LoadingIcon"));
            Assert.False(h.Login.Confirmation.IsCheckingEventId);
        }

        Assert.Contains("No event ID entered", h.App.Log.Lines);
        Assert.Contains("No matching events found", h.App.Log.Lines);
    }

    [Fact]
    public void WithAnEmptyListEvenAnEmptyFieldFindsNoEvent()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var (email, password) = h.ArtistWith();
        h.SignInAndWaitForList(email, password);
        // An empty list still counts as received. This sets the case apart from having no list,
        // which leads to the RETRY and CONTINUE OFFLINE dialog.
        Assert.True(h.Login.Events.GotEventIds);
        Assert.Empty(h.Login.Events.EventIdentifiers);

        // The field is left empty on purpose. With events in the list that gives the empty-ID
        // error, but an empty list is answered first, with "No Event Found".
        h.Ui.Click("SubmitButton");

        Assert.Equal(LoginTexts.NoEventText, h.Dialogs.Single("No Event Found").Text);
    }

    [Fact]
    public void WithoutAListContinuingOfflineWith7Stores7ConfirmsEvent7AndShowsTheOfflineHeader()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Only the list request fails; the login itself goes through.
        h.Server.Faults.Set("events", Fault.HtmlError());
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        var noList = h.WaitForDialog("Error");
        Assert.Equal((LoginTexts.NoListText, "RETRY", "CONTINUE OFFLINE"), (noList.Text, noList.Buttons[0], noList.Buttons[1]));
        // Closing the box picks neither button and leaves the screen without a list, so the submit
        // below has to raise the same dialog again.
        noList.Dismiss();
        h.Ui.RunFor(0.25);
        Assert.Equal(0, h.Ui.Alpha("LoadingIcon"));

        h.Ui.Type("EventIdField", "7");
        h.Ui.Click("SubmitButton");
        Assert.Contains("Did not get event IDs", h.App.Log.Lines);
        h.Dialogs.Single("Error").Press("CONTINUE OFFLINE");

        // Offline there is no list to check 7 against, so the number is stored as typed and the
        // question can only call it "Event #7".
        Assert.Equal(7, h.App.Preferences.GetInt("EVENT_ID"));
        var confirm = h.Dialogs.Single("Confirm Event");
        Assert.Equal("You are about to load Event #7. Is that correct?", confirm.Text);
        confirm.Press("YES");
        h.Ui.RunFor(1.1);
        Assert.Equal("Main", h.Ui.CurrentScreenName);
        Assert.Equal("7", h.App.Session.SelectedEvent.Id);

        // Longer than the header's second of waiting plus its 0.25 s fade, so the offline pictures
        // are fully visible.
        h.Ui.RunFor(1.3);
        Assert.Same(OfflinePictures.Thumbnail, h.Header.EventThumbnail.Sprite);
        Assert.Same(OfflinePictures.Watermark, h.Header.EventWatermark.Sprite);
        Assert.Equal(1, h.Ui.Alpha("EventThumbnail"));
        h.Ui.Click("DetailsButton");
        Assert.Equal(MainScreenTexts.OfflineText, h.Dialogs.Single("Offline Mode").Text);
    }

    [Theory]
    [InlineData(DialogResult.Second)]
    [InlineData(DialogResult.Dismissed)]
    public void AfterAFailedEventLoadContinuingOfflineGoesToTheMainScreenWithoutAConfirmation(DialogResult choice)
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // A marker unlike the chosen 412, which shows at the end whether this path wrote the
        // preference.
        h.App.Preferences.SetInt("EVENT_ID", 99);
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // Set after the list has come in, so that the check passes and only the loading of the
        // event fails.
        h.Server.Faults.Set("image", Fault.Status(404));

        h.Login.EventIdField.Text = "412";
        h.Ui.Click("SubmitButton");
        var failed = h.WaitForDialog("Error");
        Assert.Equal((LoginTexts.LoadFailedText, "RETRY", "CONTINUE OFFLINE"), (failed.Text, failed.Buttons[0], failed.Buttons[1]));
        if (choice == DialogResult.Second)
        {
            failed.Press("CONTINUE OFFLINE");
        }
        else
        {
            failed.Dismiss();
        }

        Assert.Contains("Continuing in offline mode...", h.App.Log.Lines);
        // This line speaks of the session's event. The checks below show the difference: the
        // session holds 412, while the stored preference is still 99 because no confirmation was
        // reached.
        Assert.Contains("Set the event_id to 412", h.App.Log.Lines);
        h.Ui.RunFor(1.1);
        Assert.Equal("Main", h.Ui.CurrentScreenName);
        // The history includes dialogs that are already closed, so a confirmation that had flashed
        // past would be found too.
        Assert.DoesNotContain(h.Dialogs.History, d => d.Title == "Confirm Event");
        Assert.Equal(99, h.App.Preferences.GetInt("EVENT_ID"));
        Assert.Equal("412", h.App.Session.SelectedEvent.Id);

        // The list came in, so the client still reports Connected without the event's pictures. The
        // failed load has ended, so the header does not wait for them: a second after the screen
        // opened it shows the offline pictures, as on the ordinary offline path.
        Assert.Equal(ConnectionStatus.Connected, h.Client.Connection.Status);
        Assert.False(h.Client.HasLoadedEventImages);
        // Together the two waits pass the one-second mark: the header must still be hidden after
        // the first and fully faded in after the second.
        h.Ui.RunFor(0.8);
        Assert.Equal((0f, false), (h.Ui.Alpha("EventThumbnail"), h.Header.IsShown));
        h.Ui.RunFor(0.4);
        Assert.Same(OfflinePictures.Thumbnail, h.Header.EventThumbnail.Sprite);
        Assert.Same(OfflinePictures.Watermark, h.Header.EventWatermark.Sprite);
        Assert.Equal((1f, 1f), (h.Ui.Alpha("EventThumbnail"), h.Ui.Alpha("EventWatermark")));
        Assert.Equal(ConnectionStatus.Connected, h.Client.Connection.Status);
        h.Ui.Click("DetailsButton");
        Assert.Equal(MainScreenTexts.OfflineText, h.Dialogs.Single("Offline Mode").Text);
    }

    [Fact]
    public void ARetryThatReachesTheServerSaysSoAndWaitsForTheArtist()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // Fails one request only, so the automatic fetch after sign-in meets the error and the
        // retry meets a working server.
        h.Server.Faults.Set("events", Fault.HtmlError().ForNext(1));
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        h.WaitForDialog("Error").Press("RETRY");
        // The flag marks a fetch the artist asked for. It goes up with RETRY and must be down
        // again once the answer is shown.
        Assert.True(h.Login.Events.IsManualAttempt);

        var success = h.WaitForDialog("Success!");

        Assert.Equal(LoginTexts.SuccessText, success.Text);
        Assert.False(h.Login.Events.IsManualAttempt);
        Assert.True(h.Login.Events.GotEventIds);
        success.Press("OK");
        // After OK the screen must stay put: no further dialog opens and no change to the main
        // screen begins, because no event has been chosen yet.
        h.Ui.RunFor(1);
        Assert.Null(h.Dialogs.Top);
        Assert.Equal("Login", h.Ui.CurrentScreenName);
    }

    [Fact]
    public void CancelOnTheConfirmationStaysAndASecondCheckLoadsTheEventAgain()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        h.Login.EventIdField.Text = "414";

        h.Ui.Click("SubmitButton");
        h.WaitForDialog("Confirm Event").Press("CANCEL");
        // Longer than the one second a change of screen takes, so a change wrongly started by
        // CANCEL would have shown by now.
        h.Ui.RunFor(1.5);
        Assert.Equal("Login", h.Ui.CurrentScreenName);
        Assert.Equal(0f, h.Login.EventSelectRect.X);

        h.Ui.Click("SubmitButton");
        Assert.Equal("You are about to load Spring Makers Fair. Is that correct?", h.WaitForDialog("Confirm Event").Text);
        // Counts the cancelled question and the new one; the second submit must open a dialog of
        // its own.
        Assert.Equal(2, h.Dialogs.History.Count(d => d.Title == "Confirm Event"));
    }

    [Fact]
    public void ACheckWhileTheEventLoadsIsRefusedAndTheGuardDropsOnceTheLoadEnds()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // Shortens the wait for the request that never gets an answer, so the load fails after
        // about a second.
        h.Client.WebRequestTimeout = 1;
        h.Server.Faults.Set("image", Fault.Timeout());
        h.Login.EventIdField.Text = "412";

        h.Ui.Click("SubmitButton");
        h.Ui.RunFor(0.25);
        Assert.True(h.Login.Confirmation.IsCheckingEventId);
        // SUBMIT itself is busy and takes no press; another event's card still checks, and is refused.
        Assert.False(h.Ui.Find<Button>("SubmitButton").Interactable);
        // Holds if the press is refused or if it opens no dialog; only a press that both lands and
        // raises a box fails here.
        Assert.False(h.Ui.Click("SubmitButton") && h.Dialogs.Top is not null);
        Assert.True(h.Ui.Click("EventCard413"));
        // A refused pick must not write its ID into the field, since 412 is the event being
        // loaded.
        Assert.Equal("412", h.Ui.Text("EventIdField"));
        var busy = h.Dialogs.Single("Fetching Data");
        Assert.Equal("Your previous request is still processing. Please wait.", busy.Text);
        busy.Press("OK");

        h.WaitForDialog("Error");
        // The guard has to be down by the time the error shows, or the RETRY below would itself be
        // refused as busy.
        Assert.False(h.Login.Confirmation.IsCheckingEventId);
        h.Server.Faults.ClearAll();
        // The retried load must succeed: give it the usual time-out, not the one second the failure needed.
        h.Client.WebRequestTimeout = 20;
        h.Dialogs.Press("RETRY");
        Assert.True(h.Login.Confirmation.IsCheckingEventId);
        // The refused card's press left nothing behind: the retried load turns on SUBMIT, which started it.
        Assert.Same(h.Ui.Find("SubmitButton"), h.Login.BusyAt.Host);
        h.WaitForDialog("Confirm Event");
        Assert.False(h.Login.Confirmation.IsCheckingEventId);
        // Skip(1) passes over the first dialog in the history, the refusal provoked above. Another
        // one later would mean that the retry had been refused as well.
        Assert.DoesNotContain(h.Dialogs.History.Skip(1), d => d.Title == "Fetching Data");

        // The refused card's press left nothing behind: the next SUBMIT turns on SUBMIT.
        h.Dialogs.Press("CANCEL");
        h.Ui.Click("SubmitButton");
        Assert.Same(h.Ui.Find("SubmitButton"), h.Login.BusyAt.Host);
    }

    [Fact]
    public void TheEventIdCannotBeChangedWhileItsEventLoads()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // Keeps the load under way long enough for the click and the keystroke below to fall into
        // it.
        h.Server.Faults.Set("image", Fault.Delay(300));
        h.Retype("EventIdField", "412");

        h.Ui.PressKey(Key.Enter);
        h.Ui.Click("EventIdField");
        // If the field took this key its text would no longer be 412, and the question would name
        // one event while the field showed another.
        h.Ui.TypeText("3");

        // The confirmation and the stored ID speak of the event that was loaded.
        var confirm = h.WaitForDialog("Confirm Event");
        Assert.Equal("412", h.Ui.Text("EventIdField"));
        Assert.Equal("You are about to load Harbour Lights Festival. Is that correct?", confirm.Text);
        Assert.Equal(412, h.App.Preferences.GetInt("EVENT_ID"));

        // Once the load has ended the field takes input again.
        confirm.Press("CANCEL");
        // Proves that the lock is lifted again, also when the question is answered with CANCEL.
        h.Retype("EventIdField", "413");
        Assert.Equal("413", h.Ui.Text("EventIdField"));
    }
}
