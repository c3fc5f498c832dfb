using System.Text;
using Quorvel.Server;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Submit;

/// <summary>
/// Every order reaches the server once: uploads that outlive their time-out, the outbox that keeps an
/// order on the device while it is sent, and what a killed app finds at its next start.
/// </summary>
public sealed class DeliveryTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static string NewName() => OrderScene.NewName();

    private static string TagOf(TestApp app) =>
        app.Log.Lines.Last(l => l.StartsWith("submissionID: ", StringComparison.Ordinal))["submissionID: ".Length..];

    private static int StoredWithTag(CompanyServer server, string tag) => server.Records.Submissions.Count(s => s.EventTag == tag);

    private static string[] TimestampsList(OrderScene scene) =>
        StringArrayPreference.Read(scene.App.Preferences, Utilities.CachedOrdersTimestampsKey).ToArray();

    [Fact]
    public void An_upload_slower_than_its_time_out_still_delivers_the_order_and_its_cached_copy_goes()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);

        // The server starts reading the order only after the time-out has passed on the loop.
        scene.Server.Faults.Set("submit", Fault.Delay(700).ForNext(1));
        OrderUpload? ended = null;
        NetworkManager.OnLateUploadEnded += u => ended = u;
        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);

        Assert.False(outcome.Success);
        var name = Assert.Single(scene.CachedNames());
        Assert.True(Quorvel.Cache.Instance!.IsBeingSent(name));
        Assert.Empty(scene.OutboxNames());

        Assert.True(scene.App.Clock.RunUntil(() => ended is not null, OrderScene.Frame, maxFrames: 40000));
        Assert.Equal((name, true), (ended!.CacheName, ended.Delivered));
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.ReadCache());
        Assert.False(Quorvel.Cache.Instance.IsBeingSent(name));
        Assert.Equal(1, StoredWithTag(scene.Server, TagOf(scene.App)));
        Assert.Contains(scene.App.Log.Lines, l => l.Contains("The late upload of the order " + name + " was accepted", StringComparison.Ordinal));
    }

    [Fact]
    public void A_resubmission_skips_an_order_whose_earlier_upload_still_runs()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Timeout());
        var first = scene.Submit();
        scene.RunUntilCalled(first);
        var order = Assert.Single(scene.ReadCache());
        var requests = (scene.Server.Records.RequestCount("image"), scene.Server.Records.RequestCount("submit"));

        var again = scene.Resubmit(order, 0);

        Assert.Equal((1, false), (again.Calls, again.Success));
        Assert.False(scene.Client.isSubmittingSketch);
        scene.App.Clock.RunFrames(8, OrderScene.Frame);
        Assert.Equal(requests, (scene.Server.Records.RequestCount("image"), scene.Server.Records.RequestCount("submit")));
        Assert.Contains("The cached order " + order.image_file_name + " is still being sent; it is not sent again now", scene.App.Log.Lines);
        Assert.Equal([order], Quorvel.Cache.Instance!.cachedOrders);
        Assert.Empty(Quorvel.Cache.Instance.OrdersWaiting);
    }

    [Fact]
    public void Two_starts_for_one_cached_order_send_it_once()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name, tag: "D" + name);

        // The chain and a row of the list, say, both start it before the first has even checked the bucket.
        var first = scene.Resubmit(order, 0);
        var second = scene.Resubmit(order, 0);
        scene.RunUntilCalled(first);
        scene.RunUntilCalled(second);

        Assert.Equal((true, false), (first.Success, second.Success));
        Assert.Equal(1, StoredWithTag(scene.Server, "D" + name));
        Assert.Empty(scene.CachedNames());
    }

    [Fact]
    public void A_late_upload_that_moves_no_byte_for_five_minutes_is_ended_and_the_order_is_then_sent_once()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Timeout());
        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);
        var late = Assert.Single(scene.Client.LateUploads);
        Assert.True(scene.App.Clock.RunUntil(() => late.Request.UploadedBytes == late.Request.UploadLength, OrderScene.Frame));

        scene.App.Clock.RunFrames(299, 1f);
        Assert.Null(late.Delivered);
        scene.App.Clock.RunFrames(2, 1f);

        Assert.False(late.Delivered);
        Assert.Empty(scene.Client.LateUploads);
        var order = Assert.Single(scene.ReadCache());
        Assert.False(Quorvel.Cache.Instance!.IsBeingSent(order.image_file_name));

        scene.Server.Faults.ClearAll();
        var again = scene.Resubmit(order, 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        Assert.Empty(scene.CachedNames());
        Assert.Equal(1, StoredWithTag(scene.Server, TagOf(scene.App)));
    }

    [Fact]
    public void Only_a_few_uploads_go_on_after_their_time_out_and_one_beyond_the_cap_is_cancelled()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Timeout());
        for (var i = 0; i <= NetworkManager.MaxLateUploads; i++)
        {
            var outcome = scene.Submit(email: "c" + i + "@example.com");
            scene.RunUntilCalled(outcome);
        }

        var orders = scene.ReadCache();
        Assert.Equal(NetworkManager.MaxLateUploads + 1, orders.Count);
        Assert.Equal(NetworkManager.MaxLateUploads, scene.Client.LateUploads.Count);
        var cancelled = orders.Single(o => o.userEmail == "c" + NetworkManager.MaxLateUploads + "@example.com");
        Assert.DoesNotContain(scene.Client.LateUploads, u => u.CacheName == cancelled.image_file_name);
        Assert.Contains(scene.App.Log.Lines, l => l.Contains("The upload of the order " + cancelled.image_file_name + " is cancelled", StringComparison.Ordinal));

        // A server that had the whole order may still be filing it: for a while it is not sent again.
        Assert.True(Quorvel.Cache.Instance!.IsBeingSent(cancelled.image_file_name));
        scene.App.Clock.RunFrames(100, OrderScene.Frame);
        Assert.Empty(Quorvel.Cache.Instance.OrdersWaiting);
        scene.App.Clock.RunFrames(30, OrderScene.Frame);
        Assert.Equal([cancelled], Quorvel.Cache.Instance.OrdersWaiting);
    }

    [Fact]
    public void An_order_is_on_the_device_before_its_upload_starts_and_a_killed_app_finds_it_under_the_attempts_name()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);

        // The server files the order, and its answer is slow to come.
        scene.Server.Faults.Set("submit", Fault.Drip(1).ForNext(1));
        var before = scene.Server.Records.SubmissionCount;
        var outcome = scene.Submit();

        // Written off the loop, and on the device by the time the upload starts, in the order file's own
        // format; nothing has reached the server before.
        scene.RunUntilUploadStarts(outcome);
        Assert.Equal(before, scene.Server.Records.SubmissionCount);
        var attempt = Assert.Single(scene.OutboxNames());
        var text = File.ReadAllText(Path.Combine(scene.OutboxFolder, attempt + ".txt"), Encoding.UTF8);
        Assert.Equal(
            Utilities.OrderFileText(attempt, "412", 1, OrderScene.ArtistId, "anna@example.com", Utilities.ToBase64String(OrderScene.Sketch()), scene.VideoPath, TagOf(scene.App)),
            text);

        // While it is being sent it is not a cached order, and a read of the cache leaves it alone.
        Assert.Empty(scene.ReadCache());
        Assert.Equal([attempt], scene.OutboxNames());
        Assert.True(scene.App.Clock.RunUntil(() => scene.Server.Records.SubmissionCount > before, OrderScene.Frame));
        Assert.Equal(0, outcome.Calls);

        scene.Restart();

        var order = Assert.Single(scene.ReadCache());
        Assert.Equal((attempt, "anna@example.com", TagOf(scene.App)), (order.image_file_name, order.userEmail, order.submissionId));
        Assert.Empty(scene.OutboxNames());
        Assert.Equal([attempt], TimestampsList(scene));

        var again = scene.Resubmit(order, 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        Assert.Contains(scene.App.Log.Lines, l => l.EndsWith(" found, not submittng but still sending success to preserve UX", StringComparison.Ordinal));
        Assert.Empty(scene.CachedNames());
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void A_resubmission_killed_while_it_waits_for_its_answer_is_found_under_the_attempts_name()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name, tag: "K" + name);
        scene.Server.Faults.Set("submit", Fault.Drip(1).ForNext(1));
        var before = scene.Server.Records.SubmissionCount;

        var outcome = scene.Resubmit(order, 0);
        Assert.True(scene.App.Clock.RunUntil(() => scene.Server.Records.SubmissionCount > before, OrderScene.Frame, maxFrames: 40000));
        Assert.Equal(0, outcome.Calls);
        scene.Restart();

        var found = Assert.Single(scene.ReadCache());
        Assert.NotEqual(name, found.image_file_name);
        Assert.Equal(OrderScene.ImageName(found.image_file_name), Assert.Single(scene.Server.Records.Submissions, s => s.EventTag == "K" + name).ImageUrl);
        Assert.Equal([name, found.image_file_name], TimestampsList(scene));

        var again = scene.Resubmit(found, 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        Assert.Empty(scene.CachedNames());
        Assert.Equal(1, StoredWithTag(scene.Server, "K" + name));
    }

    [Fact]
    public void A_new_orders_thumbnail_is_written_with_its_outbox_entry_stays_when_it_is_cached_and_goes_when_it_is_delivered()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var thumbnails = Path.Combine(scene.App.DataDir, "CachedThumbnails");
        scene.Server.Faults.Set("submit", Fault.Status(500).ForNext(1));
        var refused = scene.Submit();
        scene.RunUntilUploadStarts(refused);
        var attempt = Assert.Single(scene.OutboxNames());
        Assert.Equal([attempt + ".thumb"], Directory.GetFiles(thumbnails).Select(Path.GetFileName));

        scene.RunUntilCalled(refused);
        Assert.Equal([attempt], scene.CachedNames());
        Assert.Equal(ThumbnailDecoder.Downscale(OrderScene.Sketch(), Utilities.ThumbnailHeight).Pixels, Assert.Single(scene.ReadCache()).Thumbnail!.Pixels);

        var delivered = scene.Submit();
        scene.RunUntilCalled(delivered);
        Assert.True(delivered.Success);
        Assert.Equal([attempt + ".thumb"], Directory.GetFiles(thumbnails).Select(Path.GetFileName));
    }

    [Fact]
    public void A_read_of_the_cache_leaves_alone_the_outbox_entry_of_an_order_of_this_run_still_being_written()
    {
        using var scene = new OrderScene(fixture);
        var name = NewName();
        Directory.CreateDirectory(scene.OutboxFolder);
        var temp = Path.Combine(scene.OutboxFolder, "." + name + ".txt.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(temp, name + "|412|1|77|anna@example.com|");
        Quorvel.Cache.Instance!.ordersBeingSubmitted.Add(name);

        Assert.Empty(scene.ReadCache());
        Assert.True(File.Exists(temp));

        // Once no upload of this run owns it, it is what a stopped run left behind: a torn write is removed.
        Quorvel.Cache.Instance.ordersBeingSubmitted.Remove(name);
        Assert.Empty(scene.ReadCache());
        Assert.False(File.Exists(temp));
    }

    [Theory]
    [InlineData("the outbox entry is written", new[] { "new" })]
    [InlineData("the old file is removed", new[] { "new" })]
    [InlineData("the outbox entry is complete in its temporary file", new[] { "new" })]
    [InlineData("the outbox entry is torn in its temporary file", new[] { "old" })]
    public void A_rename_stopped_at_any_step_leaves_the_order_listed_once(string stoppedAfter, string[] expected)
    {
        using var scene = new OrderScene(fixture);
        var oldName = NewName();
        var newName = NewName();
        scene.CacheOrder(oldName, tag: "R" + oldName);
        scene.CacheOrder("20240101000000000", tag: "Other1");
        var oldText = File.ReadAllText(Utilities.CachedOrderPath(oldName), Encoding.UTF8);
        var newText = newName + oldText[oldName.Length..];
        Directory.CreateDirectory(scene.OutboxFolder);
        var temp = Path.Combine(scene.OutboxFolder, "." + newName + ".txt.0123456789abcdef0123456789abcdef.tmp");
        switch (stoppedAfter)
        {
            case "the outbox entry is written":
                File.WriteAllText(Utilities.OutboxEntryPath(newName), newText);
                break;
            case "the old file is removed":
                File.WriteAllText(Utilities.OutboxEntryPath(newName), newText);
                File.Delete(Utilities.CachedOrderPath(oldName));
                break;
            case "the outbox entry is complete in its temporary file":
                File.WriteAllText(temp, newText);
                break;
            default:
                File.WriteAllText(temp, newText[..(newText.Length / 2)]);
                break;
        }

        scene.Restart();
        var orders = scene.ReadCache();

        var name = expected[0] == "new" ? newName : oldName;
        Assert.Equal(new[] { name, "20240101000000000" }.Order(StringComparer.Ordinal), orders.Select(o => o.image_file_name).Order(StringComparer.Ordinal));
        Assert.Equal("R" + oldName, orders.Single(o => o.image_file_name == name).submissionId);
        Assert.Empty(Directory.GetFiles(scene.OutboxFolder));
        Assert.Equal(expected[0] == "new", TimestampsList(scene).Contains(newName));
    }

    [Fact]
    public void An_order_of_its_own_with_the_same_tag_is_never_taken_for_the_recovered_one()
    {
        using var scene = new OrderScene(fixture);
        var name = NewName();
        scene.CacheOrder(name, tag: "Same1");
        var text = File.ReadAllText(Utilities.CachedOrderPath(name), Encoding.UTF8);
        var other = NewName();
        Directory.CreateDirectory(scene.OutboxFolder);
        File.WriteAllText(Utilities.OutboxEntryPath(other), (other + text[name.Length..]).Replace("Anna@Example.com", "bo@example.com", StringComparison.Ordinal));

        scene.Restart();

        Assert.Equal([name, other], scene.ReadCache().Select(o => o.image_file_name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Attempt_names_are_never_repeated_in_one_run()
    {
        using var app = TestApp.Create();

        var names = Enumerable.Range(0, 50).Select(_ => Utilities.GenerateFileName()).ToList();

        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches("^[0-9]{17}$", n));
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }
}
