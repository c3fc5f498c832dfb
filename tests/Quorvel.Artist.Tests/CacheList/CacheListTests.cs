/*
 * Checks the list of cached orders end to end: how rows are shown, focused, refreshed, deleted and
 * resubmitted. A test opens a CacheListScene on its own fixture server with orders given as cache
 * name and email, then acts through keys, clicks, dialog buttons or direct calls. List rebuilds
 * and uploads finish later, so it waits with WaitForList, WaitUntilIdle or Until before it
 * compares rows, cache files, dialogs and log lines with what the server recorded. Server faults
 * are set before the request they should hit. The last theory needs no scene and checks only the
 * age text.
 */
using System.Globalization;
using Quorvel.Server;
using Quorvel.Tests.Support;
using Quorvel.Ui;

namespace Quorvel.Tests.CacheList;

public sealed class CacheListTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the server
    /// lives exactly as long as its case.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    // Stored orders outlive a test on the shared server: every order gets a cache name and tag of its own.
    private static readonly long RunBase = Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000);
    /// <summary>
    /// Static, so it is shared by the instances xUnit creates; Interlocked keeps two callers from
    /// drawing the same number.
    /// </summary>
    private static int _serial;

    /// <summary>
    /// Thirteen digits after "2024" give the 17-digit length of a yyyyMMddHHmmssfff stamp. Base
    /// 5000000000000 with serial 1 gives 20245000000000001: month 50 is no date, so such an order
    /// has no age to show.
    /// </summary>
    private static string NewName() => "2024" + (RunBase + Interlocked.Increment(ref _serial)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// ToArray fixes the names: a lazy Select would call NewName again on each enumeration, and the
    /// test would then look for orders that were never stored.
    /// </summary>
    private static (string, string)[] Orders(params string[] emails) => emails.Select(e => (NewName(), e)).ToArray();

    /// <summary>
    /// Counts submissions, not orders, so 1 for a single name also proves that nothing was sent
    /// twice. With several names the counts add up, and 0 clears them all at once.
    /// </summary>
    private int Delivered(params string[] names) => fixture.Server.Records.Submissions.Count(s => names.Any(n => s.EventTag == "T" + n));

    [Fact]
    public void AnEmptyCacheShowsNoRowsTheEmptyLabelAndAWhiteResubmitLabel()
    {
        using var scene = CacheListScene.Open(fixture);
        scene.PressC();
        scene.Ui.RunFor(1.1);

        // With no row to take the focus, it lands on the close button, and the badge is hidden
        // rather than showing zero.
        Assert.Empty(scene.Rows);
        Assert.Equal(1f, scene.Ui.Alpha("NoCachedOrders"));
        Assert.Equal(UiColor.White, scene.Display.ResubmitLabel!.Color);
        Assert.False(scene.Ui.Find("CacheBadge").Active);
        Assert.Same(scene.Ui.Find("CacheCloseButton"), scene.Ui.Focused);

        // The button still responds on an empty cache, but it answers with an alert and must not
        // raise the submitting panel.
        scene.Ui.Click("CacheResubmitButton");
        Assert.Equal(("Alert", "There are no sketches in the cache."), (scene.H.Dialogs.Top!.Title, scene.H.Dialogs.Top.Text));
        Assert.False(scene.PanelShown);
    }

    [Fact]
    public void RowsShowTheThumbnailTheEmailInUpperCaseTheEventAndTheAgeAndTheBadgeCountsThem()
    {
        // The age is read from the cache name in local time and rounded down, so 5.5 minutes shows
        // as 5 and leaves half a minute of slack before it would turn to 6.
        var fiveMinutesAgo = DateTime.Now.AddMinutes(-5.5).ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        (string, string)[] orders = [(NewName(), "anna@example.com"), (fiveMinutesAgo, "Bob.Lee@Example.org")];
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.Ui.RunFor(0.3);

        Assert.Equal(2, scene.Rows.Count);
        Assert.Equal("2", scene.Ui.Text("CacheBadgeCount"));
        Assert.True(scene.Ui.Find("CacheBadge").Active);
        Assert.Equal(UiColor.Green, scene.Display.ResubmitLabel!.Color);
        Assert.Equal(0f, scene.Ui.Alpha("NoCachedOrders"));
        // Rows are looked up by cache name because the list takes its order from the cache, as the
        // last assertion checks, and not from the array passed in.
        var bob = scene.RowOf(orders[1].Item1);
        Assert.Equal("BOB.LEE@EXAMPLE.ORG", bob.Email.Text);
        Assert.Equal("412", bob.EventId);
        Assert.Equal("EVENT 412  ·  cached 5 min ago", bob.Details!.Text);
        // This name came from NewName and is not meant to parse as a time, so the line ends after
        // the event with no separator.
        Assert.Equal("EVENT 412", scene.RowOf(orders[0].Item1).Details!.Text);
        var thumbnail = bob.Sketch.Sprite!.Texture;
        Assert.Equal((30, 40), (thumbnail.Width, thumbnail.Height));
        Assert.Equal(Cached(scene).Select(o => o.CacheName), scene.Rows.Select(r => r.CacheName));
    }

    [Fact]
    public void TheKeyboardOpensTheListOnItsFirstRowWalksItOpensDetailsAndClosesIt()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com", "b@example.com", "c@example.com"));
        var rows = scene.Rows;

        scene.PressC();
        Assert.True(scene.Ui.IsActive("CacheListPanel"));
        Assert.Same(rows[0].Row, scene.Ui.Focused);
        // Three presses on three rows: the focus goes from 0 to 1 to 2, and the third press stays
        // on 2 because the list does not wrap round.
        scene.Ui.PressKey(Key.Down);
        scene.Ui.PressKey(Key.Down);
        scene.Ui.PressKey(Key.Down);
        Assert.Same(rows[2].Row, scene.Ui.Focused);
        scene.Ui.PressKey(Key.Up);
        Assert.Same(rows[1].Row, scene.Ui.Focused);

        scene.Ui.PressKey(Key.Enter);
        var details = scene.H.Dialogs.Single("Sketch Details");
        // The details repeat the row's own email text, which is already in upper case.
        Assert.Equal("Email: " + rows[1].Email.Text + "\nEvent ID: 412", details.Text);
        Assert.Equal(["Resubmit", "Delete"], details.Buttons);
        // Escape closes one layer at a time: first the dialog, giving the focus back to the row it
        // came from, then the panel, giving it back to the button that opens the list.
        scene.Ui.PressKey(Key.Escape);
        Assert.Null(scene.H.Dialogs.Top);
        Assert.Same(rows[1].Row, scene.Ui.Focused);

        scene.Ui.PressKey(Key.Escape);
        Assert.False(scene.Ui.IsActive("CacheListPanel"));
        Assert.Same(scene.Ui.Find("CacheButton"), scene.Ui.Focused);
    }

    [Theory]
    [InlineData(960f)] // a landscape window: three rows in view
    [InlineData(null)] // the usual portrait canvas
    public void TheListOpensAtItsTopWithTheFocusedFirstRowWhollyInView(float? canvasHeight)
    {
        using var scene = CacheListScene.Open(fixture, canvasHeight, null, Orders("a@example.com", "b@example.com", "c@example.com", "d@example.com", "e@example.com", "f@example.com"));

        scene.PressC();
        scene.Ui.RunFrames(3);
        var list = (ListView)scene.Ui.Find("CachedSketchHolder")!;
        Assert.Same(scene.Rows[0].Row, scene.Ui.Focused);
        Assert.Equal(0, list.ScrollOffset);
        // Guards the check above: if the six rows fitted, an offset of 0 would prove nothing about
        // where the list opens.
        Assert.True(list.ContentHeight > list.ViewportHeight, "six rows should not all fit");

        // Walking down scrolls only as far as the focused row needs.
        for (var i = 0; i < 5; i++)
        {
            scene.Ui.PressKey(Key.Down);
        }

        var last = scene.Rows[5].Row;
        Assert.Same(last, scene.Ui.Focused);
        // Row positions run downwards as negative Y, so the negated value is the distance from the
        // top of the content. A row at Y -500 with height 100 ends at 600; in a viewport of 300
        // the offset must then be 300, which puts the row's bottom edge on the viewport's.
        var top = -last.Rect.Y;
        Assert.Equal(top + last.Rect.Height, list.ScrollOffset + list.ViewportHeight, 0.5f);
    }

    [Fact]
    public void AManualRefreshShowsItsBoxEvenWhenNothingChanged()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com"));
        scene.PressC();
        scene.Ui.Click("CacheRefreshButton");
        // The refresh does not finish within the click, so the box, the log line and the rows are
        // read only after it ends.
        scene.WaitForList();

        var box = scene.H.Dialogs.Single("Alert");
        Assert.Equal(("Cache successfully refreshed!", "OK"), (box.Text, box.Buttons[0]));
        Assert.Contains("Cache refreshed!", scene.H.App.Log.Lines);
        // The rebuild must replace the row it finds, not add a second one for the same order.
        Assert.Single(scene.Rows);
    }

    [Fact]
    public void EnterOnTheDeleteQuestionKeepsTheOrderAndWhenARowLeavesTheNextThePreviousOrResubmitAllTakesTheFocus()
    {
        var orders = Orders("a@example.com", "b@example.com", "c@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.PressC();
        scene.Ui.PressKey(Key.Down);
        Assert.Same(scene.Rows[1].Row, scene.Ui.Focused);
        // The names are copied now because deletions change the rows that the later comparisons
        // are about.
        var listed = scene.Rows.Select(r => r.CacheName).ToList();

        // Goes from the focused row through its details to the delete question. With confirm false
        // it presses Enter instead of a named button, which tests the default answer. The list
        // wait and the short run afterwards let the rows and the focus settle before the caller
        // checks them.
        void DeleteFocusedRow(bool confirm)
        {
            scene.Ui.PressKey(Key.Enter);
            scene.H.Dialogs.Press("Delete");
            var question = scene.H.Dialogs.Single("Are You Sure?");
            Assert.Equal(CacheListTexts.ConfirmDeleteText, question.Text);
            if (confirm)
            {
                question.Press("Yes");
            }
            else
            {
                scene.Ui.PressKey(Key.Enter);
            }

            scene.WaitForList();
            scene.Ui.RunFor(0.1);
        }

        // Enter answers No: nothing is deleted, and the same order keeps the focus.
        DeleteFocusedRow(confirm: false);
        Assert.Equal(3, scene.Files().Length);
        // Compares the order's name rather than the row object, so the check also holds if the
        // list was rebuilt with new rows.
        Assert.Equal(listed[1], Assert.IsType<Button>(scene.Ui.Focused).GetComponent<CachedSketch>()!.CacheName);

        // Deleting index 1 of three moves the third order up to index 1, and the focus stays at
        // that place, on the next order.
        DeleteFocusedRow(confirm: true);
        Assert.Equal([listed[0], listed[2]], scene.Rows.Select(r => r.CacheName));
        Assert.Same(scene.Rows[1].Row, scene.Ui.Focused);

        // The focused row is now the last, so there is no next one and the focus falls back to
        // index 0.
        DeleteFocusedRow(confirm: true);
        Assert.Same(scene.Rows[0].Row, scene.Ui.Focused);

        // Without any row left, the focus goes to the resubmit button and not to something that
        // has been removed.
        DeleteFocusedRow(confirm: true);
        Assert.Empty(scene.Rows);
        Assert.Same(scene.Ui.Find("CacheResubmitButton"), scene.Ui.Focused);
    }

    [Fact]
    public void DeleteThenNoKeepsTheOrderAndDeleteThenYesRemovesItsFileAndRow()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.PressC();

        // Opens the row's dialog by a direct call, so this test does not depend on keyboard focus.
        scene.RowOf(orders[0].Item1).DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Delete");
        scene.H.Dialogs.Single("Are You Sure?").Press("No");
        scene.WaitForList();
        // Rows and files are checked separately throughout: a row could vanish while its file
        // stays, and the order would come back at the next refresh.
        Assert.Equal(2, scene.Rows.Count);
        Assert.Equal(2, scene.Files().Length);

        scene.RowOf(orders[0].Item1).DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Delete");
        Assert.Equal("Do you really want to delete this sketch?\n\nThe customer will not receive this sketch.", scene.H.Dialogs.Top!.Text);
        scene.H.Dialogs.Press("Yes");
        scene.WaitForList();
        Assert.Equal([orders[1].Item1], scene.Files());
        Assert.Equal([orders[1].Item1], scene.Rows.Select(r => r.CacheName));
        Assert.Equal("1", scene.Ui.Text("CacheBadgeCount"));
    }

    [Fact]
    public void InTheDevelopmentEnvironmentResubmitLeadsToTheDeleteConfirmationAndNothingIsSent()
    {
        var orders = Orders("a@example.com", "b@example.com");
        // The Dev setting changes what the Resubmit button leads to: the delete question appears
        // in place of the submission question, and Yes removes the order.
        using var scene = CacheListScene.Open(fixture, s => s.Dev = true, orders);
        // Both request kinds are counted before the action, so an equal sum afterwards shows that
        // neither an image nor an order went out.
        var submits = scene.Server.Records.RequestCount("submit") + scene.Server.Records.RequestCount("image");

        scene.RowOf(orders[0].Item1).DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        scene.H.Dialogs.Single("Are You Sure?").Press("Yes");
        scene.WaitForList();

        Assert.Contains("Sketch deleted and not sent", scene.H.App.Log.Lines);
        Assert.Equal([orders[1].Item1], scene.Files());
        Assert.Equal(submits, scene.Server.Records.RequestCount("submit") + scene.Server.Records.RequestCount("image"));
    }

    /// <summary>
    /// With one row in the list, confirming it takes the same path as resubmitting all: the
    /// progress text and the closing message are the chain's, not those of a single row.
    /// </summary>
    [Fact]
    public void ConfirmingTheOnlyRowRunsTheChainWithItsMessages()
    {
        var orders = Orders("solo@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);

        scene.Rows[0].DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        var confirm = scene.H.Dialogs.Single("Confirm Sketch Submission");
        Assert.Equal("Are you sure you want to resubmit this sketch?", confirm.Text);
        confirm.Press("Yes");
        // Checked right after the press with no frame in between, so the panel and the turning
        // icon must start inside the confirming call.
        Assert.True(scene.PanelShown);
        Assert.True(scene.IconTurning);
        Assert.Equal("Sending 1 of 1", scene.Ui.Text("CacheChainStatus"));
        scene.WaitUntilIdle();

        Assert.Equal(1, Delivered(orders[0].Item1));
        Assert.Equal(("Alert", "All cached orders have been submitted."), (scene.H.Dialogs.Top!.Title, scene.H.Dialogs.Top.Text));
        // One value is reported for the whole run: false when everything went out, as here, and
        // true in the test where orders stay behind.
        Assert.Equal([false], scene.Updates);
        Assert.Empty(scene.Rows);
        Assert.False(scene.PanelShown);
        Assert.False(scene.IconTurning);
        Assert.False(scene.Ui.Find("CacheBadge").Active);
        Assert.Contains("Cached Order Submitted : True", scene.H.App.Log.Lines);
        // This line is logged in a successful run too, so finding it does not mean that the order
        // failed.
        Assert.Contains("Could not call ResubmitCachedOrders.", scene.H.App.Log.Lines);
    }

    [Fact]
    public void ThreeOrdersGoInListOrderOneAfterAnotherWithThePanelOnlyOnTheFirst()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com", "b@example.com", "c@example.com"));
        // Taken from the rows on screen, because the claim is that orders leave in the order the
        // user sees.
        var listed = scene.Rows.Select(r => r.CacheName).ToList();
        var before = scene.Server.Records.SubmissionCount;

        scene.PressC();
        scene.Ui.Click("CacheResubmitButton");
        Assert.True(scene.PanelShown);
        Assert.Equal("Sending 1 of 3", scene.Ui.Text("CacheChainStatus"));
        Assert.Equal("Sending 1 of 3", scene.Ui.Text("SubmittingTitle"));

        // The second order goes while the panel is hidden and the indicator stands still.
        scene.H.Until(() => scene.Server.Records.SubmissionCount == before + 1 && scene.Client.Uploads.IsSubmittingSketch && scene.H.App.Cache.CachedOrders.Count == 2, "the second order to start");
        // The wait above needs all three conditions: one submission recorded, an upload running
        // and two orders left in the cache. Any one alone could also hold while the first order is
        // still being finished.
        Assert.False(scene.PanelShown);
        Assert.False(scene.IconTurning);
        Assert.Equal("Sending 2 of 3", scene.Ui.Text("CacheChainStatus"));
        scene.WaitUntilIdle();

        // Skipping the earlier count leaves only this run's submissions, in the sequence in which
        // the server recorded them.
        var sent = scene.Server.Records.Submissions.Skip(before).Select(s => s.EventTag).ToList();
        Assert.Equal(listed.Select(n => "T" + n), sent);
        Assert.Equal("All cached orders have been submitted.", scene.H.Dialogs.Top!.Text);
        Assert.Equal([false], scene.Updates);
        Assert.Empty(scene.Rows);
        Assert.Empty(scene.Files());
        // The progress text belongs to the chain alone: its label is hidden at the end and the
        // panel's title returns to its usual wording, so a later submission does not show an old
        // count.
        Assert.False(scene.Ui.IsActive("CacheChainStatus"));
        Assert.Equal("Submitting the order", scene.Ui.Text("SubmittingTitle"));
    }

    [Fact]
    public void WhenTheSecondOfThreeFailsTheFirstIsDeliveredAndTwoStay()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com", "b@example.com", "c@example.com"));
        var listed = scene.Rows.Select(r => r.CacheName).ToList();
        var before = scene.Server.Records.SubmissionCount;

        scene.Chain.ResubmitCachedOrders(true);
        scene.H.Until(() => scene.Server.Records.SubmissionCount == before + 1, "the first order to arrive");
        // Set only after the first order has arrived. The fault hits just the next submission, so
        // setting it before the start would fail the first order instead of the second.
        scene.Server.Faults.Set("submit", Fault.Status(500).ForNext(1));
        scene.WaitUntilIdle();
        scene.Ui.RunFor(0.3);

        Assert.Equal(1, Delivered(listed[0]));
        // The fault covers one request, so the third order would have gone through if tried. A
        // count of 0 shows that the chain stops at the first failure.
        Assert.Equal(0, Delivered(listed[1], listed[2]));

        // The failed order may carry its attempt's name now; the third is untouched.
        Assert.Equal(2, scene.Files().Length);
        Assert.Contains(listed[2], scene.Files());
        Assert.Equal(2, scene.Rows.Count);
        Assert.Equal("Some or all of the cached sketches could not be submitted due to low internet connectivity. Please try again later.", scene.H.Dialogs.Top!.Text);
        // A single true for the whole run: the failure is reported once, not once for each order
        // left.
        Assert.Equal([true], scene.Updates);
        Assert.Contains("Problem submitting cached sketch", scene.H.App.Log.Lines);
        Assert.Equal(UiColor.Green, scene.Display.ResubmitLabel!.Color);
        Assert.Equal("2", scene.Ui.Text("CacheBadgeCount"));
    }

    /// <summary>
    /// With several rows, confirming one sends that order alone and ends with a message of its own
    /// that names the email, unlike the chain's closing alert.
    /// </summary>
    [Fact]
    public void ASingleRowOfSeveralSendsItsOwnOrderAndSaysOkInUpperCase()
    {
        var orders = Orders("a@example.com", "Bea@Example.com", "c@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);

        var row = scene.RowOf(orders[1].Item1);
        row.DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        scene.H.Dialogs.Press("Yes");
        Assert.True(scene.PanelShown);
        scene.WaitUntilIdle();

        Assert.Equal(1, Delivered(orders[1].Item1));
        Assert.Equal(0, Delivered(orders[0].Item1, orders[2].Item1));
        var box = scene.H.Dialogs.Single("Sketch Submitted");
        Assert.Equal(("Sketch with e-mail BEA@EXAMPLE.COM successfully submitted", "Ok"), (box.Text, box.Buttons[0]));
        // Only the sent order leaves the list; the other two stay cached and can still be
        // resubmitted.
        Assert.DoesNotContain(orders[1].Item1, scene.Rows.Select(r => r.CacheName));
        Assert.Equal(2, scene.Rows.Count);
        Assert.False(scene.PanelShown);
    }

    [Fact]
    public void ARowRemovedByARefreshWhileItsDialogIsOpenStillActsOnItsOwnOrder()
    {
        var orders = Orders("a@example.com", "b@example.com", "c@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        var row = scene.Rows[1];
        // Kept before the list changes, as the order that the open dialog must act on.
        var own = row.CacheName;
        row.DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");

        // Meanwhile another order goes and the list is rebuilt: every order moves up one place.
        File.Delete(scene.H.App.Orders.CachedOrderPath(scene.Rows[0].CacheName));
        scene.Refresh();
        // Proves that the dialog now belongs to a row outside the list. Acting by position would
        // go wrong here: index 1 now holds the third order.
        Assert.DoesNotContain(row, scene.Rows);
        scene.H.Dialogs.Single("Confirm Sketch Submission").Press("Yes");
        scene.WaitUntilIdle();

        Assert.Equal(1, Delivered(own));
        Assert.Equal(0, Delivered(orders.Select(o => o.Item1).Where(n => n != own).ToArray()));
        Assert.Equal("Sketch Submitted", scene.H.Dialogs.Top!.Title);
        // Of three orders, one lost its file and one was sent, so one row remains.
        Assert.Single(scene.Rows);
    }

    [Fact]
    public void AnOrderRenamedByAnUnansweredResubmissionCanStillBeDeletedFromItsRow()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        var row = scene.RowOf(orders[0].Item1);
        // The connection breaks before the submission is answered, so the client cannot tell
        // whether the order arrived. It stays cached, under a new name.
        scene.Server.Faults.Set("submit", Fault.ResetBeforeAnswer().ForNext(1));

        row.DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        scene.H.Dialogs.Press("Yes");
        scene.H.Until(() => scene.H.Dialogs.Top?.Title == "Sketch Submission Failed", "the failure box");
        Assert.False(scene.PanelShown);
        // The row follows the rename: its cache name now differs from the stored one, and both the
        // file and the saved list of names must agree with it.
        var renamed = row.CacheName;
        Assert.NotEqual(orders[0].Item1, renamed);
        Assert.Contains(renamed, scene.Files());
        Assert.Contains(renamed, StringArrayPreference.Read(scene.H.App.Preferences, OrderCacheStore.CachedOrdersTimestampsKey, scene.H.App.Log));
        scene.H.Dialogs.Press("OK");

        // The dialog was opened from the row before the rename reached the list.
        row.DeleteSketch();
        scene.H.Dialogs.Press("Yes");
        scene.WaitForList();
        Assert.Equal([orders[1].Item1], scene.Files());
        Assert.Equal([orders[1].Item1], scene.Rows.Select(r => r.CacheName));
    }

    [Fact]
    public void ASingleRowIsRefusedWhileAnotherUploadRunsAndTheOtherKeepsItsFlag()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        // Holds back the first order's image so that its upload is still running when the second
        // row is confirmed.
        scene.Server.Faults.Set("image", Fault.Delay(1500).ForNext(1));
        scene.Chain.ResubmitCachedOrders(true);
        Assert.True(scene.Client.Uploads.IsSubmittingSketch);

        // Index 1 is the order the chain has not reached yet; index 0 is already on its way.
        var other = scene.RowOf(scene.H.App.Cache.CachedOrders[1].CacheName);
        // Calls the confirm handler directly with the first button's result, which reaches the
        // refusal without going through the dialogs.
        other.OnConfirmResubmit(DialogResult.First);

        Assert.Equal("You are already submitting a cached order. Please wait.", scene.H.Dialogs.Top!.Text);
        // The refusal must leave the flag alone: clearing it would let another upload start beside
        // the running one.
        Assert.True(scene.Client.Uploads.IsSubmittingSketch);
        scene.WaitUntilIdle();

        // The chain went on to both orders; the refused row added no second upload of its own.
        Assert.All(orders, o => Assert.Equal(1, Delivered(o.Item1)));
    }

    /// <summary>Sends a new order that times out after 1 s while its upload goes on, then opens the list.</summary>
    private static string StartLateUpload(CacheListScene scene)
    {
        // The submission creates the cache name itself, so a unique email is what lets a caller
        // find this order in the server's records.
        var email = "late" + NewName() + "@example.com";
        // The server starts reading the order only after the time-out has passed on the loop.
        scene.Server.Faults.Set("submit", Fault.Delay(700).ForNext(1));
        // The callback comes at the time-out and not at the end of the upload, so the wait below
        // returns while the order is still on its way.
        var answered = false;
        scene.Client.StartTask(scene.Client.Uploads.SubmitSketchAndVideo("412", 1, CacheListScene.ArtistId, email, Submit.OrderScene.Sketch(), scene.VideoPath, _ => answered = true));
        scene.H.Until(() => answered, "the time-out");
        // Refreshed before opening, so that the order just cached already has its row.
        scene.Refresh();
        scene.PressC();
        return email;
    }

    [Fact]
    public void AnOrderWhoseUploadOutlivesItsTimeOutShowsAsSendingUntilItIsAnswered()
    {
        using var scene = CacheListScene.Open(fixture, s => s.WebRequestTimeout = 1);
        StartLateUpload(scene);

        var row = Assert.Single(scene.Rows);
        // The cache still marks the order as being sent although its caller has been answered, and
        // the row shows that in place of an age.
        Assert.True(scene.H.App.Cache.IsBeingSent(row.CacheName));
        Assert.Equal("EVENT 412  ·  sending now", row.Details!.Text);
    }

    [Fact]
    public void ARowOfTheOpenListTurnsToSendingWhenItsResubmissionStartsAndBackWhenItFails()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.PressC();
        var first = scene.RowOf(scene.H.App.Cache.CachedOrders[0].CacheName);
        Assert.Equal("EVENT 412", first.Details!.Text);

        // Two faults make the two phases: the delayed image keeps the upload running long enough
        // to see the row change, and the refused submission then makes it fail and change back.
        scene.Server.Faults.Set("image", Fault.Delay(1500).ForNext(1));
        scene.Server.Faults.Set("submit", Fault.Status(500).ForNext(1));
        first.OnConfirmResubmit(DialogResult.First);
        // The text need not change within the call; the row has 16 frames to catch up, here and
        // after the failure.
        scene.Ui.RunFrames(16);
        // The same row object is read as before the start, so the open list changes it in place
        // without a manual refresh.
        Assert.Equal("EVENT 412  ·  sending now", first.Details.Text);
        Assert.Equal("EVENT 412", scene.Rows.Single(r => r != first).Details!.Text);

        scene.WaitUntilIdle();
        scene.Ui.RunFrames(16);
        Assert.All(scene.Rows, r => Assert.DoesNotContain("sending", r.Details!.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void ALateUploadThatDeliversItsOrderTakesItsRowOutOfTheOpenList()
    {
        using var scene = CacheListScene.Open(fixture, s => s.WebRequestTimeout = 1);
        var email = StartLateUpload(scene);
        Assert.Single(scene.Rows);

        // Both conditions matter: the upload's answer triggers a rebuild of the list, and rows
        // read during it could still include the delivered order.
        scene.H.Until(() => scene.Client.Uploads.Late.Running.Count == 0 && !scene.Display.IsRefreshing, "the late upload to be answered");
        scene.Ui.RunFrames(3);
        Assert.Empty(scene.Rows);
        Assert.False(scene.Ui.Find("CacheBadge").Active);
        Assert.Equal("Nothing waiting", scene.Ui.Text("CacheListCount"));
        // Found by email, and exactly once: the time-out must not have led to a second submission
        // of the same order.
        Assert.Equal(1, fixture.Server.Records.Submissions.Count(s => s.Email == email));
    }

    [Fact]
    public void ARequestThatEndsWithoutCallingBackTakesThePanelDown()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        var first = scene.H.App.Cache.CachedOrders[0];
        // The object's name joins the artist id and the cache name, so the look-up for this order
        // finds an image already in store.
        scene.Server.PutObject("quorvel-image", "event-image-" + CacheListScene.ArtistId + first.CacheName + ".jpg", Quorvel.Ui.Images.ImageCodecs.EncodeJpeg(Submit.OrderScene.Sketch(), 75), "image/jpeg");

        // The order's file goes while its image is looked up: the request finds the order delivered but
        // cannot delete its file, and ends without an outcome.
        scene.Server.Faults.Set("image", Fault.Delay(500).ForNext(1));
        scene.Chain.ResubmitCachedOrders(true);
        Assert.True(scene.PanelShown);
        // Must come after the start and before the delayed look-up is answered; deleted earlier,
        // the order would not be there to start with.
        File.Delete(scene.H.App.Orders.CachedOrderPath(first.CacheName));
        scene.WaitUntilIdle();
        scene.Ui.RunFrames(3);

        Assert.False(scene.PanelShown);
        Assert.False(scene.IconTurning);
        // No outcome means no message, neither success nor failure, but the panel and the icon
        // must still be taken down.
        Assert.Null(scene.H.Dialogs.Top);
        // The second order keeps its row: the chain does not go on after a request that ended
        // without an outcome.
        Assert.Single(scene.Rows);
    }

    [Fact]
    public void InTheModeThatSendsNothingAResubmissionNeverLeavesThePanelUp()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, s => (s.AppMode, s.AllowInsecureHttp) = (AppMode.TestNoSubmission, true), orders);

        // Each order is deleted inside the start call, which calls back at once.
        scene.Chain.ResubmitCachedOrders(true);
        // Checked at once and again when idle: a panel raised after the start call returned would
        // have missed its callback and stayed up for good.
        Assert.False(scene.PanelShown);
        scene.WaitUntilIdle();
        Assert.False(scene.PanelShown);
        Assert.Empty(scene.Files());
        Assert.Equal("All cached orders have been submitted.", scene.H.Dialogs.Top!.Text);
    }

    [Fact]
    public void TheSketchAndVideoLabelsStayGreenAfterAResubmissionWhileTheNextCustomersMediaAreHeld()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com"));
        // The checks need the upload manager and both of its labels; on a screen without them the
        // test ends here.
        if (scene.Screen.FindComponent<SketchUploadManager>() is not { UploadSketchText: { } sketchText, UploadVideoText: { } videoText } upload)
        {
            return;
        }

        // Stands for media chosen before the cached order is sent; its green labels must not be
        // reset by an upload that concerns another order.
        upload.Sketch = Submit.OrderScene.Sketch(30, 40);
        upload.VideoPath = scene.VideoPath;
        sketchText.Color = videoText.Color = UiColor.Green;
        scene.Chain.ResubmitCachedOrders(true);
        scene.WaitUntilIdle();
        // Gives a delayed change of colour time to happen before the labels are compared.
        scene.Ui.RunFor(0.5);

        Assert.Equal((UiColor.Green, UiColor.Green), (sketchText.Color, videoText.Color));
    }

    /// <summary>
    /// Each case gives the cache name, the current time and the expected text. Ages round down: 59
    /// min 59 s is still 59 minutes, 23 h 59 min is 23 hours, and from seven days on the date is
    /// shown. A name ten minutes in the future counts as just now. A 14-digit stamp without
    /// milliseconds is accepted, while plain text or month 13 gives null.
    /// </summary>
    [Theory]
    [InlineData("20240131120000000", "20240131120030000", "just now")]
    [InlineData("20240131120000000", "20240131115000000", "just now")]
    [InlineData("20240131120000000", "20240131125959000", "59 min ago")]
    [InlineData("20240131120000000", "20240131130000000", "1 h ago")]
    [InlineData("20240131120000000", "20240201115900000", "23 h ago")]
    [InlineData("20240131120000000", "20240201120000000", "1 day ago")]
    [InlineData("20240131120000000", "20240206120000000", "6 days ago")]
    [InlineData("20240131120000000", "20240207120000000", "on 31 Jan 2024")]
    [InlineData("20240131120000", "20240131121000000", "10 min ago")]
    [InlineData("not-a-time", "20240131121000000", null)]
    [InlineData("20241341120000000", "20240131121000000", null)]
    public void TheAgeOfAnOrderIsReadFromItsCacheName(string name, string now, string? age) =>
        Assert.Equal(age, CacheAge.Describe(name, DateTime.ParseExact(now, "yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The app's own list of orders, which tests use as the reference for row order and position.
    /// </summary>
    private static List<CachedOrder> Cached(CacheListScene scene) => scene.H.App.Cache.CachedOrders;
}
