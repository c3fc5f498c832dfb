/*
 * Checks the event cards on the login screen: choosing one by arrow keys or tap, their order and
 * scrolling, and where they come from when the login fails. Each test drives a ScreenHarness
 * against the fixture's server, signs in, acts through the UI and then reads widgets, dialogs, log
 * and preferences. Faults, cached tag files and stored credentials for an offline start are put in
 * place before the harness is opened. The comparison of keyboard and typed choice runs one helper
 * twice and compares the records it returns.
 */
using Quorvel.Ui;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

public sealed class EventCardTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>What one way of choosing event 413 led to, from the check to the main screen.</summary>
    private sealed record Outcome(string Field, string Confirmation, string Buttons, int StoredId, string Checks, string MainEventId, string EventName);

    /// <summary>
    /// Runs the path from sign-in to the main screen, with only the choosing step supplied by the
    /// caller. Each call opens its own harness, so the second run inherits no field text or dialog
    /// from the first. The result is a record, so a single equality check compares all its values.
    /// </summary>
    private Outcome ChooseEvent413(Action<ScreenHarness> choose)
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        // The callers send keys without clicking anything first, so the ID field must already have
        // the focus here.
        Assert.Same(h.Login.EventIdField, h.Ui.Focused);

        choose(h);
        var confirm = h.WaitForDialog("Confirm Event");
        // The loaded event's thumbnail stands beside the question.
        Assert.NotNull(confirm.Picture);
        Assert.Same(h.App.Session.SelectedEvent.Thumbnail, confirm.Picture);
        // Field, stored ID and log are read while the question is still open, which shows that
        // they are set before the artist answers it.
        var field = h.Ui.Text("EventIdField");
        var stored = h.App.Preferences.GetInt("EVENT_ID");
        // Keeps just the three lines that tell how the check went, in logged order. A successful
        // check gives "check event id|Got event IDS"; an ID outside the list would bring in the
        // third line.
        var checks = string.Join("|", h.App.Log.Lines.Where(l => l is "check event id" or "Got event IDS" or "No matching events found"));
        // Enter answers the open dialog, and 1.1 s is enough for the change to the main screen to
        // finish.
        h.Ui.PressKey(Key.Enter);
        h.Ui.RunFor(1.1);
        Assert.Equal("Main", h.Ui.CurrentScreenName);
        return new Outcome(field, confirm.Text, string.Join("/", confirm.Buttons), stored, checks, h.App.Session.SelectedEvent.Id!, h.App.Session.SelectedEvent.Name!);
    }

    [Fact]
    public void PickingACardWithTheArrowKeysAndEnterReachesTheConfirmationExactlyAsTheTypedIdDoes()
    {
        var typed = ChooseEvent413(h =>
        {
            h.Ui.TypeText("413");
            h.Ui.PressKey(Key.Enter);
        });
        var picked = ChooseEvent413(h =>
        {
            // Newest first: 414, 413, 412. Down twice points at 413 while the field keeps the focus.
            Assert.Equal(["414", "413", "412"], h.Login.Panel.Cards.Cards.Select(c => c.Id));
            h.Ui.PressKey(Key.Down);
            h.Ui.PressKey(Key.Down);
            Assert.Equal("413", h.Login.Panel.Cards.Highlighted?.Id);
            Assert.Same(h.Login.EventIdField, h.Ui.Focused);
            Assert.Equal("", h.Ui.Text("EventIdField"));
            h.Ui.PressKey(Key.Enter);
        });

        // Equality alone would also hold if both ways were wrong in the same manner, so the next
        // line pins the actual values. Note that the session's event name carries quotation marks
        // while the question shows it without them.
        Assert.Equal(typed, picked);
        Assert.Equal(new Outcome("413", "You are about to load Café Noir Night Market. Is that correct?", "YES/CANCEL", 413, "check event id|Got event IDS", "413", "\"Café Noir Night Market\""), picked);
    }

    [Fact]
    public void ATappedCardReplacesTheTypedIdAndACardForAnEventThatIsGoneGetsTheSameBoxAsTypingIt()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        var (email, password) = h.ArtistWith(new EventSeed { Id = 51, Name = "Dock Days", Tag = "#dock" });
        h.SignInAndWaitForList(email, password);
        // Leaves a 9 in the field, so the check below can tell replacing from appending: the
        // result must be 51, not 951.
        h.Ui.TypeText("9");

        Assert.True(h.Ui.Click("EventCard51"));
        Assert.Equal("51", h.Ui.Text("EventIdField"));
        h.WaitForDialog("Confirm Event").Press("CANCEL");

        // The artist's list no longer holds 51 once the check runs against a list without it: the very
        // "No Event Found" box a typed 51 would get.
        var card = h.Login.Panel.Cards.Find("51")!;
        // Hands an empty list straight to the handler, as if the server had answered so. The card
        // has to be fetched before this, because the list drops it here. Clone detaches the
        // element from its JsonDocument.
        h.Login.Events.OnEventsReceived(true, System.Text.Json.JsonDocument.Parse("[]").RootElement.Clone());
        Assert.Empty(h.Login.Panel.Cards.Cards);
        Assert.Equal(LoginTexts.NoActiveEventsText, h.Ui.Text("EventCardsEmpty"));
        Assert.True(h.Ui.IsActive("EventCardsEmpty"));
        // There is no card left to click, so the pick goes directly to the confirmation with the
        // card kept from before.
        h.Login.Confirmation.PickEvent(card);
        Assert.Equal(LoginTexts.NoEventText, h.Dialogs.Single("No Event Found").Text);
    }

    [Fact]
    public void ALongListScrollsNewestFirstAndTheArrowKeysBringTheHighlightedCardIntoView()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        // The IDs are unsorted and of differing lengths, so sorting them as text would show:
        // descending text order starts 9001, 7, 64, while the numeric order expected below starts
        // 9001, 500, 120.
        var seeds = new[] { 7, 120, 33, 9001, 64, 500 }.Select(id => new EventSeed { Id = id, Name = "Event " + id, Tag = "#e" + id }).ToArray();
        var (email, password) = h.ArtistWith(seeds);
        h.SignInAndWaitForList(email, password);
        var cards = h.Login.Panel.Cards;

        Assert.Equal(["9001", "500", "120", "64", "33", "7"], cards.Cards.Select(c => c.Id));
        // A precondition for the rest: if all six cards fitted, the scroll checks would prove
        // nothing.
        Assert.True(cards.List.MaxScroll > 0);
        Assert.Equal(0, cards.List.ScrollOffset);
        for (var i = 0; i < 6; i++)
        {
            h.Ui.PressKey(Key.Down);
        }

        Assert.Equal("7", cards.Highlighted?.Id);
        Assert.Equal(cards.List.MaxScroll, cards.List.ScrollOffset, 1);
        // One more Down on the last card must neither wrap round to 9001 nor drop the highlight.
        h.Ui.PressKey(Key.Down);
        Assert.Equal("7", cards.Highlighted?.Id);

        // Up past the first card goes back to the field; typing lets go of the highlight, so Enter
        // checks the typed ID.
        for (var i = 0; i < 6; i++)
        {
            // Five presses lead from 7 back up to 9001; the sixth leaves the list.
            h.Ui.PressKey(Key.Up);
        }

        Assert.Null(cards.Highlighted);
        // Highlights a card again, so that the typing below has a highlight to clear.
        h.Ui.PressKey(Key.Down);
        h.Ui.TypeText("64");
        Assert.Null(cards.Highlighted);
        h.Ui.PressKey(Key.Enter);
        Assert.Equal("You are about to load Event 64. Is that correct?", h.WaitForDialog("Confirm Event").Text);
    }

    [Fact]
    public void OfflineTheCardsComeFromTheEventTagCacheAndAPickGoesTheOfflineWay()
    {
        // Not opened yet: tag files, credentials and the login fault have to be there before the
        // login screen starts.
        using var h = ScreenHarness.Create(fixture);
        var tags = Path.Combine(h.App.DataDir, "Tags");
        Directory.CreateDirectory(tags);
        // Only 412 and 414 are written, although the demo artist also has 413. The two cards
        // expected below can therefore come only from these files.
        File.WriteAllText(Path.Combine(tags, "412.txt"), EventTagStore.EventTagFileText("Harbour Lights Festival", "412", "#HarbourLights", "", ""));
        File.WriteAllText(Path.Combine(tags, "414.txt"), EventTagStore.EventTagFileText("Spring Makers Fair", "414", "#MakersFair", "", ""));
        h.App.Credentials.Set(NetworkManager.EmailKey, fixture.Server.Demo.Email);
        h.App.Credentials.Set(NetworkManager.PasswordKey, fixture.Server.Demo.Password);
        h.Server.Faults.Set("login", Fault.HtmlError());
        h.Open();

        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);

        Assert.NotEqual(ConnectionStatus.Connected, h.Client.Connection.Status);
        Assert.True(h.Login.Events.ShowsKeptEvents);
        Assert.Equal(LoginTexts.KeptListCaption, h.Ui.Text("EventListCaption"));
        Assert.Equal(["414", "412"], h.Login.Panel.Cards.Cards.Select(c => c.Id));
        Assert.Equal("Spring Makers Fair", h.Ui.Text("EventCardName414"));
        Assert.True(h.Ui.IsActive("OfflineNote"));
        Assert.False(h.Ui.IsActive("EventSelectHint"));
        Assert.Equal(LoginTexts.OfflineNoteText, h.Ui.Text("OfflineNoteText"));

        Assert.True(h.Ui.Click("EventCard414"));
        Assert.Equal("414", h.Ui.Text("EventIdField"));
        Assert.Contains("Did not get event IDs", h.App.Log.Lines);
        h.Dialogs.Single("Error").Press("CONTINUE OFFLINE");
        // The question names the event by number here, even though the card shows the cached name.
        Assert.Equal("You are about to load Event #414. Is that correct?", h.Dialogs.Single("Confirm Event").Text);
        // Continuing offline has already stored the ID, before the question is answered.
        Assert.Equal(414, h.App.Preferences.GetInt("EVENT_ID"));
    }

    [Fact]
    public void TheOfflineNoteStaysUntilARequestReachesTheServerAndTheListThenReplacesTheKeptEvents()
    {
        using var h = ScreenHarness.Create(fixture);
        h.App.Credentials.Set(NetworkManager.EmailKey, fixture.Server.Demo.Email);
        h.App.Credentials.Set(NetworkManager.PasswordKey, fixture.Server.Demo.Password);
        // Stored as culture-independent text. Unlike the test above, no tag files are written, so
        // the kept list is empty and its placeholder text shows.
        h.App.Preferences.SetString(NetworkManager.UserIdKey, fixture.Server.Demo.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.Server.Faults.Set("login", Fault.HtmlError());
        h.Open();
        h.SignIn(fixture.Server.Demo.Email, fixture.Server.Demo.Password);
        Assert.Equal(LoginTexts.NoKeptEventsText, h.Ui.Text("EventCardsEmpty"));
        // Time alone must not remove the note; only the request further down does.
        h.Ui.RunFor(2);
        Assert.True(h.Login.Events.ShowsOfflineNote);

        // RETRY through the no-list dialog reaches the server: the note goes and the list comes in.
        h.Ui.Click("SubmitButton");
        // Nothing in this test clears the login fault, so the list arrives while logins are still
        // set to fail.
        h.Dialogs.Single("Error").Press("RETRY");
        h.WaitForDialog("Success!").Press("OK");
        h.Ui.RunFor(0.1);
        Assert.False(h.Login.Events.ShowsOfflineNote);
        Assert.True(h.Ui.IsActive("EventSelectHint"));
        Assert.False(h.Login.Events.ShowsKeptEvents);
        Assert.Equal(LoginTexts.OnlineListCaption, h.Ui.Text("EventListCaption"));
        Assert.Equal(["414", "413", "412"], h.Login.Panel.Cards.Cards.Select(c => c.Id));
    }

    [Fact]
    public void AReceivedListKeepsTheEventsOnTheDeviceAndTheirThumbnailsComeOntoTheCards()
    {
        using var h = ScreenHarness.Create(fixture).Open();
        h.SignInAndWaitForList(fixture.Server.Demo.Email, fixture.Server.Demo.Password);

        // The thumbnails may come in after the list itself, so the test waits for them rather than
        // checking at once.
        h.Until(() => h.Login.Panel.Cards.Cards.All(c => c.Data.Thumbnail is not null), "the thumbnails on the cards");
        foreach (var id in new[] { "412", "413", "414" })
        {
            Assert.True(File.Exists(h.App.Tags.EventTagPath(id)), "the tag file of " + id);
        }

        // With a picture on the card, the initial that stands in for it is switched off.
        Assert.False(h.Ui.IsActive("EventCardInitial412"));
    }
}
