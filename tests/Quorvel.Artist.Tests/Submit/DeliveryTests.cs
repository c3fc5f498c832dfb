/*
 * Drives order submission against a local server and checks what is left in the outbox, the cache
 * and the server's records when uploads run late, are refused, overlap or are cut off. A scene
 * starts a submission, and the test then steps the virtual clock until a callback, an event or a
 * server record marks the moment it waits for. Faults must be set before the request they are
 * meant to hit. The recovery tests stop midway or lay out files by hand, restart the app on the
 * same data folder, and read the cache to see which orders came back.
 */
using System.Text;
using Quorvel.Server;
using Quorvel.Tests.Support;
using Quorvel.Ui.Images;

namespace Quorvel.Tests.Submit;

/// <summary>
/// Every order reaches the server once: uploads that outlive their time-out, the outbox that keeps an
/// order on the device while it is sent, and what a killed app finds at its next start.
/// </summary>
public sealed class DeliveryTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static string NewName() => OrderScene.NewName();

    /// <summary>
    /// The newest matching log line wins, so with several orders in one test this gives the tag of
    /// the last one logged. Without such a line Last throws and the test fails.
    /// </summary>
    private static string TagOf(TestApp app) =>
        app.Log.Lines.Last(l => l.StartsWith("submissionID: ", StringComparison.Ordinal))["submissionID: ".Length..];

    /// <summary>
    /// Counts by tag because an order keeps its tag when it is sent again under another cache name;
    /// a result of 1 therefore means it was filed once, whatever name it travelled under.
    /// </summary>
    private static int StoredWithTag(CompanyServer server, string tag) => server.Records.Submissions.Count(s => s.EventTag == tag);

    private static string[] TimestampsList(OrderScene scene) =>
        StringArrayPreference.Read(scene.App.Preferences, OrderCacheStore.CachedOrdersTimestampsKey, scene.App.Log).ToArray();

    [Fact]
    public void AnUploadSlowerThanItsTimeOutStillDeliversTheOrderAndItsCachedCopyGoes()
    {
        // One second of virtual time is four frames of 0.25 s, which pass long before the real
        // server has answered, so the time-out is certain to come first.
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);

        // The server starts reading the order only after the time-out has passed on the loop.
        scene.Server.Faults.Set("submit", Fault.Delay(700).ForNext(1));
        OrderUpload? ended = null;
        // Subscribed before the order is submitted, so the end of the late upload cannot slip past
        // while frames run.
        scene.Client.Uploads.Late.OnLateUploadEnded += u => ended = u;
        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);

        Assert.False(outcome.Success);
        var name = Assert.Single(scene.CachedNames());
        // The caller has been told of a failure, yet the transfer goes on: the order has moved
        // from the outbox to the cache and is marked as being sent, which keeps a resubmission
        // from doubling it.
        Assert.True(scene.App.Cache.IsBeingSent(name));
        Assert.Empty(scene.OutboxNames());

        // The callback has already fired, so only the event can tell when the transfer itself
        // ends.
        Assert.True(scene.App.Clock.RunUntil(() => ended is not null, OrderScene.Frame, maxFrames: 40000));
        Assert.Equal((name, true), (ended!.CacheName, ended.Delivered));
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.ReadCache());
        Assert.False(scene.App.Cache.IsBeingSent(name));
        // The cached copy may go only because the server really holds the order; one record with
        // its tag proves that it was neither dropped nor filed twice.
        Assert.Equal(1, StoredWithTag(scene.Server, TagOf(scene.App)));
        Assert.Contains(scene.App.Log.Lines, l => l.Contains("The late upload of the order " + name + " was accepted", StringComparison.Ordinal));
    }

    [Fact]
    public void AResubmissionSkipsAnOrderWhoseEarlierUploadStillRuns()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);
        // Without ForNext the fault stays in force, so the first upload is still running when the
        // resubmission comes.
        scene.Server.Faults.Set("submit", Fault.Timeout());
        var first = scene.Submit();
        scene.RunUntilCalled(first);
        var order = Assert.Single(scene.ReadCache());
        // Both request counts are noted before the second attempt, because a skipped order must
        // cause neither a new image request nor a new submit request.
        var requests = (scene.Server.Records.RequestCount("image"), scene.Server.Records.RequestCount("submit"));

        var again = scene.Resubmit(order, 0);

        // No frame has run since Resubmit, so the refusal must call back while the task is being
        // started, and exactly once.
        Assert.Equal((1, false), (again.Calls, again.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        // Eight frames are two virtual seconds, time for a wrongly started request to show up in
        // the counts.
        scene.App.Clock.RunFrames(8, OrderScene.Frame);
        Assert.Equal(requests, (scene.Server.Records.RequestCount("image"), scene.Server.Records.RequestCount("submit")));
        Assert.Contains("The cached order " + order.CacheName + " is still being sent; it is not sent again now", scene.App.Log.Lines);
        Assert.Equal([order], scene.App.Cache.CachedOrders);
        // The order stays listed as cached but does not count as waiting while its earlier upload
        // runs; the two lists answer different questions.
        Assert.Empty(scene.App.Cache.OrdersWaiting);
    }

    [Fact]
    public void TwoStartsForOneCachedOrderSendItOnce()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name, tag: "D" + name);

        // The chain and a row of the list, say, both start it before the first has even checked the bucket.
        var first = scene.Resubmit(order, 0);
        var second = scene.Resubmit(order, 0);
        scene.RunUntilCalled(first);
        scene.RunUntilCalled(second);

        // The second start reports failure although the order does arrive: success belongs to the
        // attempt that sent it.
        Assert.Equal((true, false), (first.Success, second.Success));
        Assert.Equal(1, StoredWithTag(scene.Server, "D" + name));
        Assert.Empty(scene.CachedNames());
    }

    [Fact]
    public void ALateUploadThatMovesNoByteForFiveMinutesIsEndedAndTheOrderIsThenSentOnce()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Timeout());
        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);
        var late = Assert.Single(scene.Client.Uploads.Late.Running);
        // The whole body must be out before the idle time is measured, since bytes still moving
        // would count as progress and push the limit back.
        Assert.True(scene.App.Clock.RunUntil(() => late.Request.UploadedBytes == late.Request.UploadLength, OrderScene.Frame));

        // With frames of one second, 299 of them stay just under the limit of 300 s and the two
        // that follow reach 301 s, so the limit is pinned from both sides.
        scene.App.Clock.RunFrames(299, 1f);
        // Delivered has three states: null while the upload runs, then true or false once it has
        // ended.
        Assert.Null(late.Delivered);
        scene.App.Clock.RunFrames(2, 1f);

        Assert.False(late.Delivered);
        Assert.Empty(scene.Client.Uploads.Late.Running);
        var order = Assert.Single(scene.ReadCache());
        Assert.False(scene.App.Cache.IsBeingSent(order.CacheName));

        // The time-out fault has no count and would swallow the resubmission as well, so it is
        // lifted first.
        scene.Server.Faults.ClearAll();
        var again = scene.Resubmit(order, 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        Assert.Empty(scene.CachedNames());
        Assert.Equal(1, StoredWithTag(scene.Server, TagOf(scene.App)));
    }

    [Fact]
    public void OnlyAFewUploadsGoOnAfterTheirTimeOutAndOneBeyondTheCapIsCancelled()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 1, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Timeout());
        // The bound is inclusive, so one order more than the cap is submitted. The addresses c0,
        // c1 and so on tell them apart, and the last one, numbered with the cap itself, is the one
        // that finds no room.
        for (var i = 0; i <= LateUploads.MaxLateUploads; i++)
        {
            var outcome = scene.Submit(email: "c" + i + "@example.com");
            scene.RunUntilCalled(outcome);
        }

        var orders = scene.ReadCache();
        Assert.Equal(LateUploads.MaxLateUploads + 1, orders.Count);
        Assert.Equal(LateUploads.MaxLateUploads, scene.Client.Uploads.Late.Running.Count);
        var cancelled = orders.Single(o => o.UserEmail == "c" + LateUploads.MaxLateUploads + "@example.com");
        Assert.DoesNotContain(scene.Client.Uploads.Late.Running, u => u.CacheName == cancelled.CacheName);
        Assert.Contains(scene.App.Log.Lines, l => l.Contains("The upload of the order " + cancelled.CacheName + " is cancelled", StringComparison.Ordinal));

        // A server that had the whole order may still be filing it: for a while it is not sent again.
        Assert.True(scene.App.Cache.IsBeingSent(cancelled.CacheName));
        // 100 frames are 25 virtual seconds and the order is still held back; 30 more make 32.5 s
        // and it is waiting again. The hold therefore has to end between those two moments.
        scene.App.Clock.RunFrames(100, OrderScene.Frame);
        Assert.Empty(scene.App.Cache.OrdersWaiting);
        scene.App.Clock.RunFrames(30, OrderScene.Frame);
        Assert.Equal([cancelled], scene.App.Cache.OrdersWaiting);
    }

    [Fact]
    public void AnOrderIsOnTheDeviceBeforeItsUploadStartsAndAKilledAppFindsItUnderTheAttemptsName()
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
        // Read from disk and compared as a whole, because a later start has nothing but this file
        // to rebuild the order from.
        var text = File.ReadAllText(Path.Combine(scene.OutboxFolder, attempt + ".txt"), Encoding.UTF8);
        Assert.Equal(
            OrderFileFormat.OrderFileText(attempt, "412", 1, OrderScene.ArtistId, "anna@example.com", Utilities.ToBase64String(OrderScene.Sketch()), scene.VideoPath, TagOf(scene.App)),
            text);

        // While it is being sent it is not a cached order, and a read of the cache leaves it alone.
        Assert.Empty(scene.ReadCache());
        Assert.Equal([attempt], scene.OutboxNames());
        // Waits for the server's record and not for the callback: the app is to be killed in the
        // gap where the order is filed but the app does not know it yet.
        Assert.True(scene.App.Clock.RunUntil(() => scene.Server.Records.SubmissionCount > before, OrderScene.Frame));
        Assert.Equal(0, outcome.Calls);

        scene.Restart();

        var order = Assert.Single(scene.ReadCache());
        Assert.Equal((attempt, "anna@example.com", TagOf(scene.App)), (order.CacheName, order.UserEmail, order.SubmissionId));
        Assert.Empty(scene.OutboxNames());
        // Recovery also has to enter the attempt's name in the stored list of cached orders, not
        // just move the file.
        Assert.Equal([attempt], TimestampsList(scene));

        var again = scene.Resubmit(order, 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        // The text is matched letter for letter with the logged message, spelling included. It
        // shows that success came from finding the order already filed, not from filing it again.
        Assert.Contains(scene.App.Log.Lines, l => l.EndsWith(" found, not submittng but still sending success to preserve UX", StringComparison.Ordinal));
        Assert.Empty(scene.CachedNames());
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void AResubmissionKilledWhileItWaitsForItsAnswerIsFoundUnderTheAttemptsName()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name, tag: "K" + name);
        scene.Server.Faults.Set("submit", Fault.Drip(1).ForNext(1));
        var before = scene.Server.Records.SubmissionCount;

        var outcome = scene.Resubmit(order, 0);
        // Stops once the server has filed the order while its answer is still dripping in, so the
        // kill falls between delivery and the app learning of it.
        Assert.True(scene.App.Clock.RunUntil(() => scene.Server.Records.SubmissionCount > before, OrderScene.Frame, maxFrames: 40000));
        Assert.Equal(0, outcome.Calls);
        scene.Restart();

        var found = Assert.Single(scene.ReadCache());
        Assert.NotEqual(name, found.CacheName);
        // The server's record points at the image uploaded under the attempt's name, so the
        // recovered order must carry that name to be matched with what was already sent.
        Assert.Equal(OrderScene.ImageName(found.CacheName), Assert.Single(scene.Server.Records.Submissions, s => s.EventTag == "K" + name).ImageUrl);
        // The old name stays in the stored list ahead of the new one, although only the new one
        // still has an order behind it.
        Assert.Equal([name, found.CacheName], TimestampsList(scene));

        var again = scene.Resubmit(found, 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        Assert.Empty(scene.CachedNames());
        Assert.Equal(1, StoredWithTag(scene.Server, "K" + name));
    }

    [Fact]
    public void ANewOrdersThumbnailIsWrittenWithItsOutboxEntryStaysWhenItIsCachedAndGoesWhenItIsDelivered()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var thumbnails = Path.Combine(scene.App.DataDir, "CachedThumbnails");
        scene.Server.Faults.Set("submit", Fault.Status(500).ForNext(1));
        var refused = scene.Submit();
        scene.RunUntilUploadStarts(refused);
        var attempt = Assert.Single(scene.OutboxNames());
        // Checked while the upload is under way: the thumbnail has to be there already, under the
        // attempt's name, in case the app is killed now.
        Assert.Equal([attempt + ".thumb"], Directory.GetFiles(thumbnails).Select(Path.GetFileName));

        // Refused outright, the order is cached under a fresh name; its thumbnail moves with it.
        scene.RunUntilCalled(refused);
        var cached = Assert.Single(scene.CachedNames());
        Assert.NotEqual(attempt, cached);
        Assert.Equal([cached + ".thumb"], Directory.GetFiles(thumbnails).Select(Path.GetFileName));
        Assert.Equal(ThumbnailDecoder.Downscale(OrderScene.Sketch(), OrderFileFormat.ThumbnailHeight).Pixels, Assert.Single(scene.ReadCache()).Thumbnail!.Pixels);

        var delivered = scene.Submit();
        scene.RunUntilCalled(delivered);
        Assert.True(delivered.Success);
        // The second order's thumbnail is gone after delivery, while that of the first, still
        // cached, must not be swept away with it.
        Assert.Equal([cached + ".thumb"], Directory.GetFiles(thumbnails).Select(Path.GetFileName));
    }

    [Fact]
    public void AReadOfTheCacheLeavesAloneTheOutboxEntryOfAnOrderOfThisRunStillBeingWritten()
    {
        using var scene = new OrderScene(fixture);
        var name = NewName();
        Directory.CreateDirectory(scene.OutboxFolder);
        var temp = Path.Combine(scene.OutboxFolder, "." + name + ".txt.0123456789abcdef0123456789abcdef.tmp");
        // The text breaks off after the address, so it can never be read as a whole order; only
        // the ownership mark set next keeps the file from being cleaned up.
        File.WriteAllText(temp, name + "|412|1|77|anna@example.com|");
        scene.App.Cache.OrdersBeingSubmitted.Add(name);

        Assert.Empty(scene.ReadCache());
        Assert.True(File.Exists(temp));

        // Once no upload of this run owns it, it is what a stopped run left behind: a torn write is removed.
        scene.App.Cache.OrdersBeingSubmitted.Remove(name);
        Assert.Empty(scene.ReadCache());
        Assert.False(File.Exists(temp));
    }

    [Theory]
    [InlineData("the outbox entry is written", new[] { "new" })]
    [InlineData("the old file is removed", new[] { "new" })]
    [InlineData("the outbox entry is complete in its temporary file", new[] { "new" })]
    [InlineData("the outbox entry is torn in its temporary file", new[] { "old" })]
    public void ARenameStoppedAtAnyStepLeavesTheOrderListedOnce(string stoppedAfter, string[] expected)
    {
        // Lays out on disk what a rename from the old cache name to a new outbox entry leaves at
        // each stopping point, then restarts. A complete new entry wins, even in its temporary
        // file; a torn one is dropped and the old file stands.
        using var scene = new OrderScene(fixture);
        var oldName = NewName();
        var newName = NewName();
        scene.CacheOrder(oldName, tag: "R" + oldName);
        // A bystander with another tag, which must come through unchanged whichever way the rename
        // is settled.
        scene.CacheOrder("20240101000000000", tag: "Other1");
        var oldText = File.ReadAllText(scene.App.Orders.CachedOrderPath(oldName), Encoding.UTF8);
        // An order's text starts with its cache name, so swapping that prefix gives the same
        // order, tag included, under the new name.
        var newText = newName + oldText[oldName.Length..];
        Directory.CreateDirectory(scene.OutboxFolder);
        var temp = Path.Combine(scene.OutboxFolder, "." + newName + ".txt.0123456789abcdef0123456789abcdef.tmp");
        switch (stoppedAfter)
        {
            case "the outbox entry is written":
                File.WriteAllText(scene.App.Outbox.OutboxEntryPath(newName), newText);
                break;
            case "the old file is removed":
                File.WriteAllText(scene.App.Outbox.OutboxEntryPath(newName), newText);
                File.Delete(scene.App.Orders.CachedOrderPath(oldName));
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
        Assert.Equal(new[] { name, "20240101000000000" }.Order(StringComparer.Ordinal), orders.Select(o => o.CacheName).Order(StringComparer.Ordinal));
        Assert.Equal("R" + oldName, orders.Single(o => o.CacheName == name).SubmissionId);
        Assert.Empty(Directory.GetFiles(scene.OutboxFolder));
        // The new name belongs in the stored list only if its entry was recovered; after a torn
        // write it must leave no trace there.
        Assert.Equal(expected[0] == "new", TimestampsList(scene).Contains(newName));
    }

    [Fact]
    public void AnOrderOfItsOwnWithTheSameTagIsNeverTakenForTheRecoveredOne()
    {
        using var scene = new OrderScene(fixture);
        var name = NewName();
        scene.CacheOrder(name, tag: "Same1");
        var text = File.ReadAllText(scene.App.Orders.CachedOrderPath(name), Encoding.UTF8);
        var other = NewName();
        Directory.CreateDirectory(scene.OutboxFolder);
        // The tag is equal but the address differs, so these are two orders. A recovery that
        // matched on the tag alone would drop one of them.
        File.WriteAllText(scene.App.Outbox.OutboxEntryPath(other), (other + text[name.Length..]).Replace("Anna@Example.com", "bo@example.com", StringComparison.Ordinal));

        scene.Restart();

        // NewName counts upwards at a fixed width, so the name made first also sorts first.
        Assert.Equal([name, other], scene.ReadCache().Select(o => o.CacheName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AttemptNamesAreNeverRepeatedInOneRun()
    {
        using var app = TestApp.Create();

        var names = Enumerable.Range(0, 50).Select(_ => app.Names.GenerateFileName()).ToList();

        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches("^[0-9]{17}$", n));
        // With 17 digits in every name, ordinal order is numeric order: later attempts must sort
        // after earlier ones, even when 50 names are drawn in a tight loop.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }
}
