/*
 * Exercises sending an order again from the cache on disk, against a test server with faults that
 * can be switched on. A resubmission first asks the bucket whether the order's image is there; if
 * so, the order counts as delivered, otherwise it is uploaded under a new name. Each test caches
 * orders, starts one with its list position, and drives the clock frame by frame until the outcome
 * is called. It then compares the cached files, the list in memory, the connection status and the
 * server's records, which have to agree about whether the order is still owed.
 */
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

public sealed class CachedSubmitTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static string NewName() => OrderScene.NewName();

    private static byte[] Jpeg() => ImageCodecs.EncodeJpeg(OrderScene.Sketch(), 75);

    [Fact]
    public void AnImageAlreadyOnTheBucketIsNotUploadedAndTheOrderCountsAsDelivered()
    {
        // The check asks the bucket's own address for the mode, whatever "image-url" says.
        using var scene = new OrderScene(fixture, s => s.ImageUrl = "http://127.0.0.1:9/elsewhere/");
        var name = NewName();
        var order = scene.CacheOrder(name);
        // Stored under the very name that the check derives from the cached order, which makes the
        // order look delivered by an earlier attempt.
        scene.Server.PutObject("quorvel-image", OrderScene.ImageName(name), Jpeg(), "image/jpeg");
        // Counted before the start, so that the later comparison shows that no upload request was
        // made at all.
        var uploads = scene.Server.Records.RequestCount("submit");

        // The bucket answers a little later, so that the check cannot end inside the starting step.
        scene.Server.Faults.Set("image", Fault.Delay(200).ForNext(1));
        var outcome = scene.Resubmit(order, 0);
        Assert.True(scene.Client.Uploads.IsSubmittingSketch);
        scene.RunUntilCalled(outcome);

        // The pair also pins the number of calls: a success reported twice would fail here.
        Assert.Equal((1, true), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Equal(uploads, scene.Server.Records.RequestCount("submit"));
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.App.Cache.CachedOrders);
        Assert.Contains("Checking the filename " + scene.Fixture.BaseUrl + "quorvel-image/" + OrderScene.ImageName(name), scene.App.Log.Lines);
        Assert.Contains("File" + scene.Fixture.BaseUrl + "quorvel-image/" + OrderScene.ImageName(name) + " found, not submittng but still sending success to preserve UX", scene.App.Log.Lines);
    }

    /// <summary>
    /// "Access Denied" has no case in the switch below: no fault is set, and the server gives its
    /// own answer for an object that was never put there.
    /// </summary>
    [Theory]
    [InlineData("Access Denied")]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("a page that is not the image")]
    public void AnyOtherAnswerOfTheBucketUploadsTheOrderWithFreshNamesAndItsOwnTagAndArtist(string answer)
    {
        using var scene = new OrderScene(fixture);
        var name = NewName();
        // The tag is built from the order's unique name, so the search in the server's records can
        // match this order only.
        var order = scene.CacheOrder(name, artistId: "12", tag: "T" + name);
        switch (answer)
        {
            case "404":
                scene.Server.Faults.Set("image", Fault.Status(404));
                break;
            case "500":
                scene.Server.Faults.Set("image", Fault.Status(500));
                break;
            case "a page that is not the image":
                // Status 200 with an HTML body, as a captive portal sends it. If the status alone
                // decided, the order would be dropped as delivered without ever arriving.
                scene.Server.Faults.Set("image", Fault.Respond(200, "<html><body>Sign in to the venue network</body></html>", "text/html"));
                break;
        }

        var outcome = scene.Resubmit(order, 0);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        Assert.Contains("File not found on the database, continuing", scene.App.Log.Lines);
        var stored = Assert.Single(scene.Server.Records.Submissions, s => s.EventTag == "T" + name && s.ArtistId == "12");
        Assert.Equal(11, stored.Parts.Count);
        // The part at index 9 is the video, and its file name is the path stored with the order.
        Assert.Equal(("412", "1", "Anna@Example.com", scene.VideoPath), (stored.EventId, stored.IsHiRes, stored.Email, stored.Parts[9].FileName));
        Assert.Matches("^event-image-77[0-9]{17}\\.jpg$", stored.ImageUrl);
        // The name the order was cached under is not used again; the upload carries a newly made
        // 17-digit timestamp.
        Assert.NotEqual(OrderScene.ImageName(name), stored.ImageUrl);
        Assert.Equal(scene.VideoBytes, File.ReadAllBytes(stored.VideoPath));
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.App.Cache.CachedOrders);
        Assert.Empty(scene.App.Cache.OrdersBeingSubmitted);
        // A failed check, even one answered with 500, does not count as a lost connection once the
        // upload has gone through.
        Assert.Equal(ConnectionStatus.Connected, scene.Client.Connection.Status);
    }

    [Fact]
    public void AnExistenceCheckThatNeverFinishesFailsOnceTheTimeOutIsExceededAndKeepsTheOrder()
    {
        using var scene = new OrderScene(fixture, s => s.CacheSubmissionTimeout = 2);
        var name = NewName();
        var order = scene.CacheOrder(name);
        scene.Server.Faults.Set("image", Fault.Timeout());
        var uploads = scene.Server.Records.RequestCount("submit");

        var outcome = scene.Resubmit(order, 0);

        // Eight frames of 0.25 s reach the time-out; only a wait beyond it gives up.
        scene.App.Clock.RunFrames(8, OrderScene.Frame);
        Assert.Equal(0, outcome.Calls);
        scene.App.Clock.RunFrames(1, OrderScene.Frame);
        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Equal(ConnectionStatus.NotConnected, scene.Client.Connection.Status);
        // The upload never began, so the order still has its original name; a new one is taken
        // only when an attempt is about to be sent.
        Assert.Equal([name], scene.CachedNames());
        Assert.Single(scene.App.Cache.CachedOrders);
        Assert.Equal(uploads, scene.Server.Records.RequestCount("submit"));
    }

    [Fact]
    public void ADeliveredOrderAtPosition2LeavesTheListAndItsFileGoes()
    {
        using var scene = new OrderScene(fixture);
        scene.CacheOrder("20240131120000001");
        scene.CacheOrder("20240131120000002");
        scene.CacheOrder("20240131120000003");
        var orders = scene.ReadCache();
        // Positions count from zero: the third order is at index 2, the value passed to the
        // resubmission below.
        var third = orders[2];
        var others = orders.Take(2).ToList();

        var outcome = scene.Resubmit(third, 2);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        Assert.Equal(others, scene.App.Cache.CachedOrders);
        // List and disk are checked separately, since an order left in either place would turn up
        // again.
        Assert.False(File.Exists(scene.App.Orders.CachedOrderPath(third.CacheName)));
        Assert.Equal(others.Select(o => o.CacheName).Order(StringComparer.Ordinal), scene.CachedNames());
    }

    [Fact]
    public void ADeliveredOrderThatMovedInTheListIsTheOneRemoved()
    {
        using var scene = new OrderScene(fixture);
        scene.CacheOrder("20240131120000001");
        scene.CacheOrder("20240131120000002");
        var orders = scene.ReadCache();
        var second = orders[1];

        // The row was at position 0 when it was started; another delivery has moved it since.
        var outcome = scene.Resubmit(second, 0);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        // Index 0 holds the first order while the second is being sent. Removing by position would
        // drop the first, which is undelivered, and keep the second; so the row has to be found by
        // the order itself.
        Assert.Equal([orders[0]], scene.App.Cache.CachedOrders);
    }

    /// <summary>
    /// The flag tells a refusal from an unclear result. Status 500 is an answer that turns the
    /// upload down; an empty success leaves open whether the server took the order.
    /// </summary>
    [Theory]
    [InlineData("status 500", true)]
    [InlineData("empty answer", false)]
    public void AFailedUploadKeepsTheOrderInItsPlaceUnderTheAttemptsNameOrAfterARefusalAFreshOne(string answer, bool refused)
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name);
        scene.Server.Faults.Set("submit", answer switch
        {
            "status 500" => Fault.Status(500),
            "empty answer" => Fault.EmptyOk(),
            _ => Fault.Timeout(),
        });

        var outcome = scene.Resubmit(order, 0);
        scene.RunUntilCalled(outcome);
        // Two more frames after the callback, so that a second call or a late change would show up
        // in the checks below.
        scene.App.Clock.RunFrames(2, OrderScene.Frame);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);

        // The order took the attempt's name before it was sent; it stays one order, in the same place of the
        // list. Refused outright, it then takes a fresh name, one the server has never seen.
        var renamed = Assert.Single(scene.CachedNames());
        Assert.NotEqual(name, renamed);
        Assert.Equal(renamed, order.CacheName);
        Assert.Equal([order], scene.App.Cache.CachedOrders);
        Assert.Empty(scene.App.Cache.OrdersBeingSubmitted);
        // The stored list of names only grows here, so it shows the path the order took. After a
        // refusal it holds the original, the attempt's name and the fresh one; after an empty
        // answer just the original and the attempt's name, which the order keeps.
        var names = StringArrayPreference.Read(scene.App.Preferences, OrderCacheStore.CachedOrdersTimestampsKey, scene.App.Log);
        if (refused)
        {
            Assert.Equal(3, names.Count);
            Assert.Equal([name, names[1], renamed], names);
            Assert.NotEqual(names[1], renamed);
        }
        else
        {
            Assert.Equal([name, renamed], names);
        }

        // A refusal still proves that the server was reached, whereas an answer without content is
        // treated as no connection.
        Assert.Equal(refused ? ConnectionStatus.Connected : ConnectionStatus.NotConnected, scene.Client.Connection.Status);
    }

    [Fact]
    public void AResubmissionThatGotNoAnswerKeepsTheOrderUnderItsOwnNamesSoItIsNeverSentTwice()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name, tag: "T" + name);
        // The server stores the submission and then drops the connection, so the order has arrived
        // but the client cannot know it.
        scene.Server.Faults.Set("submit", Fault.ResetBeforeAnswer().ForNext(1));
        var before = scene.Server.Records.SubmissionCount;

        var first = scene.Resubmit(order, 0);
        scene.RunUntilCalled(first);

        Assert.Equal((1, false), (first.Calls, first.Success));
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
        var renamed = Assert.Single(scene.CachedNames());
        Assert.NotEqual(name, renamed);
        Assert.Equal(renamed, order.CacheName);
        // This is what makes the retry harmless: the image lies on the bucket under the name the
        // cached order now carries, so the next check will find it.
        Assert.True(scene.Server.HasObject("quorvel-image", OrderScene.ImageName(renamed)));

        // Read from disk again, so the retry depends on the new name having been saved and not
        // just held in memory.
        var again = scene.Resubmit(scene.ReadCache()[0], 0);
        scene.RunUntilCalled(again);

        Assert.True(again.Success);
        Assert.Empty(scene.CachedNames());
        // Still one more than at the start: the second attempt ended at the existence check and
        // sent nothing. Had the order kept its old name, the check would have missed the image and
        // the order would have been sent twice.
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void AResubmissionThatTimedOutIsKeptWholeUnderTheAttemptsName()
    {
        // The scene's time-out (120 s of quick frames) also bounds the existence check before the upload:
        // a short one could end the check on a busy machine before the bucket answers, and nothing would be
        // sent. The upload itself never gets an answer, so it still reaches its time-out.
        using var scene = new OrderScene(fixture, videoLength: 2000);
        var name = NewName();
        var order = scene.CacheOrder(name, tag: "T" + name);
        scene.Server.Faults.Set("submit", Fault.Timeout());

        var outcome = scene.Resubmit(order, 0);
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        var renamed = Assert.Single(scene.CachedNames());
        Assert.NotEqual(name, renamed);
        Assert.Matches("^[0-9]{17}$", renamed);
        // Renaming must not lose content: the file is parsed again, and tag, event and address
        // have to match what was cached.
        var reread = Assert.Single(scene.ReadCache());
        Assert.Equal((renamed, "T" + name, "412", "Anna@Example.com"), (reread.CacheName, reread.SubmissionId, reread.EventId, reread.UserEmail));
        Assert.Equal(ConnectionStatus.NotConnected, scene.Client.Connection.Status);

        // The upload goes on after the time-out: the order is shown as being sent, and not sent again.
        Assert.Equal([renamed], scene.App.Cache.OrdersBeingSubmitted);
        Assert.Equal(renamed, Assert.Single(scene.Client.Uploads.Late.Running).CacheName);
        Assert.Empty(scene.App.Cache.OrdersWaiting);
    }

    [Fact]
    public void TheTestModeDeletesTheFileAndReportsSuccessWithoutAnyRequest()
    {
        using var scene = new OrderScene(fixture, s => s.AppMode = AppMode.TestNoSubmission);
        var name = NewName();
        var order = scene.CacheOrder(name);
        // Both counters are taken, because this mode must skip the existence check as well as the
        // upload.
        var requests = (scene.Server.Records.RequestCount("image"), scene.Server.Records.RequestCount("submit"));

        var outcome = scene.Resubmit(order, 0);

        // No frame has been run: the callback comes during the starting call itself.
        Assert.Equal((1, true), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Empty(scene.CachedNames());
        // The file is deleted but the list in memory keeps its entry, which is what allows the
        // second start below with the same order.
        Assert.Equal([order], scene.App.Cache.CachedOrders);
        Assert.Equal(requests, (scene.Server.Records.RequestCount("image"), scene.Server.Records.RequestCount("submit")));

        // Its file is gone already: a second start ends without calling back.
        var second = scene.Resubmit(order, 0);
        Assert.Equal(0, second.Calls);
    }

    [Fact]
    public void ADeliveredOrderWhoseFileCannotBeDeletedEndsWithoutCallingBack()
    {
        using var scene = new OrderScene(fixture);
        var name = NewName();
        var order = scene.CacheOrder(name);
        scene.Server.PutObject("quorvel-image", OrderScene.ImageName(name), Jpeg(), "image/jpeg");
        // With the image on the bucket the order counts as delivered, and the next step is to
        // delete its file. Removing the file beforehand makes that step fail.
        File.Delete(scene.App.Orders.CachedOrderPath(name));

        var outcome = scene.Resubmit(order, 0);
        // Waiting for the callback would not work, since none is expected; the end shows in the
        // submitting flag instead. The four frames after it, one second in all, leave room for a
        // late call to be noticed.
        Assert.True(scene.App.Clock.RunUntil(() => !scene.Client.Uploads.IsSubmittingSketch, OrderScene.Frame));
        scene.App.Clock.RunFrames(4, OrderScene.Frame);

        Assert.Equal(0, outcome.Calls);
        Assert.Contains("There was an issue deleting the sketch from the device, breaking. (ID: " + name, scene.App.Log.Lines);
    }
}
