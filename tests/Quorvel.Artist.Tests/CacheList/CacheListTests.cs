using System.Globalization;
using Quorvel.Server;
using Quorvel.Tests.Support;
using Quorvel.Ui;

namespace Quorvel.Tests.CacheList;

public sealed class CacheListTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    // Stored orders outlive a test on the shared server: every order gets a cache name and tag of its own.
    private static readonly long RunBase = Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000);
    private static int _serial;

    private static string NewName() => "2024" + (RunBase + Interlocked.Increment(ref _serial)).ToString(CultureInfo.InvariantCulture);

    private static (string, string)[] Orders(params string[] emails) => emails.Select(e => (NewName(), e)).ToArray();

    private int Delivered(params string[] names) => fixture.Server.Records.Submissions.Count(s => names.Any(n => s.EventTag == "T" + n));

    [Fact]
    public void An_empty_cache_shows_no_rows_the_empty_label_and_a_white_resubmit_label()
    {
        using var scene = CacheListScene.Open(fixture);
        scene.PressC();
        scene.Ui.RunFor(1.1);

        Assert.Empty(scene.Rows);
        Assert.Equal(1f, scene.Ui.Alpha("NoCachedOrders"));
        Assert.Equal(UiColor.White, scene.Display.resubmitCacheText!.Color);
        Assert.False(scene.Ui.Find("CacheBadge").Active);
        Assert.Same(scene.Ui.Find("CacheCloseButton"), scene.Ui.Focused);

        scene.Ui.Click("CacheResubmitButton");
        Assert.Equal(("Alert", "There are no sketches in the cache."), (scene.H.Dialogs.Top!.Title, scene.H.Dialogs.Top.Text));
        Assert.False(scene.PanelShown);
    }

    [Fact]
    public void Rows_show_the_thumbnail_the_email_in_upper_case_the_event_and_the_age_and_the_badge_counts_them()
    {
        var fiveMinutesAgo = DateTime.Now.AddMinutes(-5.5).ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        (string, string)[] orders = [(NewName(), "anna@example.com"), (fiveMinutesAgo, "Bob.Lee@Example.org")];
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.Ui.RunFor(0.3);

        Assert.Equal(2, scene.Rows.Count);
        Assert.Equal("2", scene.Ui.Text("CacheBadgeCount"));
        Assert.True(scene.Ui.Find("CacheBadge").Active);
        Assert.Equal(UiColor.Green, scene.Display.resubmitCacheText!.Color);
        Assert.Equal(0f, scene.Ui.Alpha("NoCachedOrders"));
        var bob = scene.RowOf(orders[1].Item1);
        Assert.Equal("BOB.LEE@EXAMPLE.ORG", bob.email.Text);
        Assert.Equal("412", bob.eventID);
        Assert.Equal("EVENT 412  ·  cached 5 min ago", bob.details!.Text);
        Assert.Equal("EVENT 412", scene.RowOf(orders[0].Item1).details!.Text);
        var thumbnail = bob.sketch.Sprite!.Texture;
        Assert.Equal((30, 40), (thumbnail.Width, thumbnail.Height));
        Assert.Equal(Cached(scene).Select(o => o.image_file_name), scene.Rows.Select(r => r.imageFileName));
    }

    [Fact]
    public void The_keyboard_opens_the_list_on_its_first_row_walks_it_opens_details_and_closes_it()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com", "b@example.com", "c@example.com"));
        var rows = scene.Rows;

        scene.PressC();
        Assert.True(scene.Ui.IsActive("CacheListPanel"));
        Assert.Same(rows[0].Row, scene.Ui.Focused);
        scene.Ui.PressKey(Key.Down);
        scene.Ui.PressKey(Key.Down);
        scene.Ui.PressKey(Key.Down);
        Assert.Same(rows[2].Row, scene.Ui.Focused);
        scene.Ui.PressKey(Key.Up);
        Assert.Same(rows[1].Row, scene.Ui.Focused);

        scene.Ui.PressKey(Key.Enter);
        var details = scene.H.Dialogs.Single("Sketch Details");
        Assert.Equal("Email: " + rows[1].email.Text + "\nEvent ID: 412", details.Text);
        Assert.Equal(["Resubmit", "Delete"], details.Buttons);
        scene.Ui.PressKey(Key.Escape);
        Assert.Null(scene.H.Dialogs.Top);
        Assert.Same(rows[1].Row, scene.Ui.Focused);

        scene.Ui.PressKey(Key.Escape);
        Assert.False(scene.Ui.IsActive("CacheListPanel"));
        Assert.Same(scene.Ui.Find("CacheButton"), scene.Ui.Focused);
    }

    [Fact]
    public void A_manual_refresh_shows_its_box_even_when_nothing_changed()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com"));
        scene.PressC();
        scene.Ui.Click("CacheRefreshButton");
        scene.WaitForList();

        var box = scene.H.Dialogs.Single("Alert");
        Assert.Equal(("Cache successfully refreshed!", "OK"), (box.Text, box.Buttons[0]));
        Assert.Contains("Cache refreshed!", scene.H.App.Log.Lines);
        Assert.Single(scene.Rows);
    }

    [Fact]
    public void Delete_then_No_keeps_the_order_and_Delete_then_Yes_removes_its_file_and_row()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.PressC();

        scene.RowOf(orders[0].Item1).DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Delete");
        scene.H.Dialogs.Single("Are You Sure?").Press("No");
        scene.WaitForList();
        Assert.Equal(2, scene.Rows.Count);
        Assert.Equal(2, scene.Files().Length);

        scene.RowOf(orders[0].Item1).DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Delete");
        Assert.Equal("Do you really want to delete this sketch?", scene.H.Dialogs.Top!.Text);
        scene.H.Dialogs.Press("Yes");
        scene.WaitForList();
        Assert.Equal([orders[1].Item1], scene.Files());
        Assert.Equal([orders[1].Item1], scene.Rows.Select(r => r.imageFileName));
        Assert.Equal("1", scene.Ui.Text("CacheBadgeCount"));
    }

    [Fact]
    public void In_the_development_environment_Resubmit_leads_to_the_delete_confirmation_and_nothing_is_sent()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, s => s.Dev = true, orders);
        var submits = scene.Server.Records.RequestCount("submit") + scene.Server.Records.RequestCount("image");

        scene.RowOf(orders[0].Item1).DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        scene.H.Dialogs.Single("Are You Sure?").Press("Yes");
        scene.WaitForList();

        Assert.Contains("Sketch deleted and not sent", scene.H.App.Log.Lines);
        Assert.Equal([orders[1].Item1], scene.Files());
        Assert.Equal(submits, scene.Server.Records.RequestCount("submit") + scene.Server.Records.RequestCount("image"));
    }

    [Fact]
    public void Confirming_the_only_row_runs_the_chain_with_its_messages()
    {
        var orders = Orders("solo@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);

        scene.Rows[0].DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        var confirm = scene.H.Dialogs.Single("Confirm Sketch Submission");
        Assert.Equal("Are you sure you want to resubmit this sketch?", confirm.Text);
        confirm.Press("Yes");
        Assert.True(scene.PanelShown);
        Assert.True(scene.IconTurning);
        Assert.Equal("Sending 1 of 1", scene.Ui.Text("CacheChainStatus"));
        scene.WaitUntilIdle();

        Assert.Equal(1, Delivered(orders[0].Item1));
        Assert.Equal(("Alert", "All cached orders have been submitted."), (scene.H.Dialogs.Top!.Title, scene.H.Dialogs.Top.Text));
        Assert.Equal([false], scene.Updates);
        Assert.Empty(scene.Rows);
        Assert.False(scene.PanelShown);
        Assert.False(scene.IconTurning);
        Assert.False(scene.Ui.Find("CacheBadge").Active);
        Assert.Contains("Cached Order Submitted : True", scene.H.App.Log.Lines);
        Assert.Contains("Could not call ResubmitCachedOrders.", scene.H.App.Log.Lines);
    }

    [Fact]
    public void Three_orders_go_in_list_order_one_after_another_with_the_panel_only_on_the_first()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com", "b@example.com", "c@example.com"));
        var listed = scene.Rows.Select(r => r.imageFileName).ToList();
        var before = scene.Server.Records.SubmissionCount;

        scene.PressC();
        scene.Ui.Click("CacheResubmitButton");
        Assert.True(scene.PanelShown);
        Assert.Equal("Sending 1 of 3", scene.Ui.Text("CacheChainStatus"));
        Assert.Equal("Sending 1 of 3", scene.Ui.Text("SubmittingTitle"));

        // The second order goes while the panel is hidden and the indicator stands still.
        scene.H.Until(() => scene.Server.Records.SubmissionCount == before + 1 && scene.Client.isSubmittingSketch && scene.H.App.Cache.cachedOrders.Count == 2, "the second order to start");
        Assert.False(scene.PanelShown);
        Assert.False(scene.IconTurning);
        Assert.Equal("Sending 2 of 3", scene.Ui.Text("CacheChainStatus"));
        scene.WaitUntilIdle();

        var sent = scene.Server.Records.Submissions.Skip(before).Select(s => s.EventTag).ToList();
        Assert.Equal(listed.Select(n => "T" + n), sent);
        Assert.Equal("All cached orders have been submitted.", scene.H.Dialogs.Top!.Text);
        Assert.Equal([false], scene.Updates);
        Assert.Empty(scene.Rows);
        Assert.Empty(scene.Files());
        Assert.False(scene.Ui.IsActive("CacheChainStatus"));
        Assert.Equal("Submitting the order", scene.Ui.Text("SubmittingTitle"));
    }

    [Fact]
    public void When_the_second_of_three_fails_the_first_is_delivered_and_two_stay()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com", "b@example.com", "c@example.com"));
        var listed = scene.Rows.Select(r => r.imageFileName).ToList();
        var before = scene.Server.Records.SubmissionCount;

        scene.Submission.ResubmitCachedOrders(true);
        scene.H.Until(() => scene.Server.Records.SubmissionCount == before + 1, "the first order to arrive");
        scene.Server.Faults.Set("submit", Fault.Status(500).ForNext(1));
        scene.WaitUntilIdle();
        scene.Ui.RunFor(0.3);

        Assert.Equal(1, Delivered(listed[0]));
        Assert.Equal(0, Delivered(listed[1], listed[2]));

        // The failed order may carry its attempt's name now; the third is untouched.
        Assert.Equal(2, scene.Files().Length);
        Assert.Contains(listed[2], scene.Files());
        Assert.Equal(2, scene.Rows.Count);
        Assert.Equal("Some or all of the cached sketches could not be submitted due to low internet connectivity. Please try again later.", scene.H.Dialogs.Top!.Text);
        Assert.Equal([true], scene.Updates);
        Assert.Contains("Problem submitting cached sketch", scene.H.App.Log.Lines);
        Assert.Equal(UiColor.Green, scene.Display.resubmitCacheText!.Color);
        Assert.Equal("2", scene.Ui.Text("CacheBadgeCount"));
    }

    [Fact]
    public void A_single_row_of_several_sends_its_own_order_and_says_Ok_in_upper_case()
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
        Assert.DoesNotContain(orders[1].Item1, scene.Rows.Select(r => r.imageFileName));
        Assert.Equal(2, scene.Rows.Count);
        Assert.False(scene.PanelShown);
    }

    [Fact]
    public void A_row_removed_by_a_refresh_while_its_dialog_is_open_still_acts_on_its_own_order()
    {
        var orders = Orders("a@example.com", "b@example.com", "c@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        var row = scene.Rows[1];
        var own = row.imageFileName;
        row.DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");

        // Meanwhile another order goes and the list is rebuilt: every order moves up one place.
        File.Delete(scene.H.App.Orders.CachedOrderPath(scene.Rows[0].imageFileName));
        scene.Refresh();
        Assert.DoesNotContain(row, scene.Rows);
        scene.H.Dialogs.Single("Confirm Sketch Submission").Press("Yes");
        scene.WaitUntilIdle();

        Assert.Equal(1, Delivered(own));
        Assert.Equal(0, Delivered(orders.Select(o => o.Item1).Where(n => n != own).ToArray()));
        Assert.Equal("Sketch Submitted", scene.H.Dialogs.Top!.Title);
        Assert.Single(scene.Rows);
    }

    [Fact]
    public void An_order_renamed_by_an_unanswered_resubmission_can_still_be_deleted_from_its_row()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        var row = scene.RowOf(orders[0].Item1);
        scene.Server.Faults.Set("submit", Fault.ResetBeforeAnswer().ForNext(1));

        row.DisplayCachedSketchOptions();
        scene.H.Dialogs.Press("Resubmit");
        scene.H.Dialogs.Press("Yes");
        scene.H.Until(() => scene.H.Dialogs.Top?.Title == "Sketch Submission Failed", "the failure box");
        Assert.False(scene.PanelShown);
        var renamed = row.imageFileName;
        Assert.NotEqual(orders[0].Item1, renamed);
        Assert.Contains(renamed, scene.Files());
        Assert.Contains(renamed, StringArrayPreference.Read(scene.H.App.Preferences, OrderCacheStore.CachedOrdersTimestampsKey));
        scene.H.Dialogs.Press("OK");

        // The dialog was opened from the row before the rename reached the list.
        row.DeleteSketch();
        scene.H.Dialogs.Press("Yes");
        scene.WaitForList();
        Assert.Equal([orders[1].Item1], scene.Files());
        Assert.Equal([orders[1].Item1], scene.Rows.Select(r => r.imageFileName));
    }

    [Fact]
    public void A_single_row_is_refused_while_another_upload_runs_and_the_other_keeps_its_flag()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.Server.Faults.Set("image", Fault.Delay(1500).ForNext(1));
        scene.Submission.ResubmitCachedOrders(true);
        Assert.True(scene.Client.isSubmittingSketch);

        var other = scene.RowOf(scene.H.App.Cache.cachedOrders[1].image_file_name);
        other.OnConfirmResubmit(DialogResult.First);

        Assert.Equal("You are already submitting a cached order. Please wait.", scene.H.Dialogs.Top!.Text);
        Assert.True(scene.Client.isSubmittingSketch);
        scene.WaitUntilIdle();

        // The chain went on to both orders; the refused row added no second upload of its own.
        Assert.All(orders, o => Assert.Equal(1, Delivered(o.Item1)));
    }

    /// <summary>Sends a new order that times out after 1 s while its upload goes on, then opens the list.</summary>
    private static string StartLateUpload(CacheListScene scene)
    {
        var email = "late" + NewName() + "@example.com";
        // The server starts reading the order only after the time-out has passed on the loop.
        scene.Server.Faults.Set("submit", Fault.Delay(700).ForNext(1));
        var answered = false;
        scene.Client.StartTask(scene.Client.SubmitSketchAndVideo("412", 1, CacheListScene.ArtistId, email, Submit.OrderScene.Sketch(), scene.VideoPath, _ => answered = true));
        scene.H.Until(() => answered, "the time-out");
        scene.Refresh();
        scene.PressC();
        return email;
    }

    [Fact]
    public void An_order_whose_upload_outlives_its_time_out_shows_as_sending_until_it_is_answered()
    {
        using var scene = CacheListScene.Open(fixture, s => s.WebRequestTimeout = 1);
        StartLateUpload(scene);

        var row = Assert.Single(scene.Rows);
        Assert.True(scene.H.App.Cache.IsBeingSent(row.imageFileName));
        Assert.Equal("EVENT 412  ·  sending now", row.details!.Text);
    }

    [Fact]
    public void A_row_of_the_open_list_turns_to_sending_when_its_resubmission_starts_and_back_when_it_fails()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        scene.PressC();
        var first = scene.RowOf(scene.H.App.Cache.cachedOrders[0].image_file_name);
        Assert.Equal("EVENT 412", first.details!.Text);

        scene.Server.Faults.Set("image", Fault.Delay(1500).ForNext(1));
        scene.Server.Faults.Set("submit", Fault.Status(500).ForNext(1));
        first.OnConfirmResubmit(DialogResult.First);
        scene.Ui.RunFrames(16);
        Assert.Equal("EVENT 412  ·  sending now", first.details.Text);
        Assert.Equal("EVENT 412", scene.Rows.Single(r => r != first).details!.Text);

        scene.WaitUntilIdle();
        scene.Ui.RunFrames(16);
        Assert.All(scene.Rows, r => Assert.DoesNotContain("sending", r.details!.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void A_late_upload_that_delivers_its_order_takes_its_row_out_of_the_open_list()
    {
        using var scene = CacheListScene.Open(fixture, s => s.WebRequestTimeout = 1);
        var email = StartLateUpload(scene);
        Assert.Single(scene.Rows);

        scene.H.Until(() => scene.Client.LateUploads.Count == 0 && !scene.Display.IsRefreshing, "the late upload to be answered");
        scene.Ui.RunFrames(3);
        Assert.Empty(scene.Rows);
        Assert.False(scene.Ui.Find("CacheBadge").Active);
        Assert.Equal("Nothing waiting", scene.Ui.Text("CacheListCount"));
        Assert.Equal(1, fixture.Server.Records.Submissions.Count(s => s.Email == email));
    }

    [Fact]
    public void A_request_that_ends_without_calling_back_takes_the_panel_down()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, orders: orders);
        var first = scene.H.App.Cache.cachedOrders[0];
        scene.Server.PutObject("quorvel-image", "event-image-" + CacheListScene.ArtistId + first.image_file_name + ".jpg", Quorvel.Ui.Images.ImageCodecs.EncodeJpeg(Submit.OrderScene.Sketch(), 75), "image/jpeg");

        // The order's file goes while its image is looked up: the request finds the order delivered but
        // cannot delete its file, and ends without an outcome.
        scene.Server.Faults.Set("image", Fault.Delay(500).ForNext(1));
        scene.Submission.ResubmitCachedOrders(true);
        Assert.True(scene.PanelShown);
        File.Delete(scene.H.App.Orders.CachedOrderPath(first.image_file_name));
        scene.WaitUntilIdle();
        scene.Ui.RunFrames(3);

        Assert.False(scene.PanelShown);
        Assert.False(scene.IconTurning);
        Assert.Null(scene.H.Dialogs.Top);
        Assert.Single(scene.Rows);
    }

    [Fact]
    public void In_the_mode_that_sends_nothing_a_resubmission_never_leaves_the_panel_up()
    {
        var orders = Orders("a@example.com", "b@example.com");
        using var scene = CacheListScene.Open(fixture, s => (s.AppMode, s.AllowInsecureHttp) = (Utilities.appModes.testNoSubmission, true), orders);

        // Each order is deleted inside the start call, which calls back at once.
        scene.Submission.ResubmitCachedOrders(true);
        Assert.False(scene.PanelShown);
        scene.WaitUntilIdle();
        Assert.False(scene.PanelShown);
        Assert.Empty(scene.Files());
        Assert.Equal("All cached orders have been submitted.", scene.H.Dialogs.Top!.Text);
    }

    [Fact]
    public void The_sketch_and_video_labels_stay_green_after_a_resubmission_while_the_next_customers_media_are_held()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders("a@example.com"));
        if (scene.Screen.FindComponent<SketchUploadManager>() is not { uploadSketchText: { } sketchText, uploadVideoText: { } videoText } upload)
        {
            return;
        }

        upload.sketch = Submit.OrderScene.Sketch(30, 40);
        upload.videoPath = scene.VideoPath;
        sketchText.Color = videoText.Color = UiColor.Green;
        scene.Submission.ResubmitCachedOrders(true);
        scene.WaitUntilIdle();
        scene.Ui.RunFor(0.5);

        Assert.Equal((UiColor.Green, UiColor.Green), (sketchText.Color, videoText.Color));
    }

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
    public void The_age_of_an_order_is_read_from_its_cache_name(string name, string now, string? age) =>
        Assert.Equal(age, CacheAge.Describe(name, DateTime.ParseExact(now, "yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)));

    private static List<CachedOrder> Cached(CacheListScene scene) => scene.H.App.Cache.cachedOrders;
}
