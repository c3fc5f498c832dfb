/*
 * Follows a sketch submission from the call to its completion callback and checks what the server,
 * the order cache, the outbox and the log hold afterwards. A test prepares the scene and any
 * server fault first, then submits, then advances the scene's clock in frames until the callback
 * has been made. The cases differ in what is known about the order: an accepted one is not cached,
 * an unclear answer keeps the attempt's name so that a stored copy can be found again, and an
 * explicit refusal gets a fresh name. The last tests check the video part, file names and order
 * tags without a full submission.
 */
using Microsoft.Extensions.Time.Testing;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

public sealed partial class SubmitTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The tag is random, so tests learn it from the log. Single makes this fail unless exactly one
    /// submission was logged, so it only suits a scene that has submitted once.
    /// </summary>
    private static string TagOf(TestApp app) =>
        Assert.Single(app.Log.Lines, l => l.StartsWith("submissionID: ", StringComparison.Ordinal))["submissionID: ".Length..];

    /// <summary>
    /// Fails when the order is missing and also when it was stored twice under the same tag.
    /// </summary>
    private static StoredSubmission StoredWithTag(CompanyServer server, string tag) =>
        Assert.Single(server.Records.Submissions, s => s.EventTag == tag);

    /// <summary>
    /// Replaces the selected event with a copy that differs only in its watermark; call it before
    /// submitting.
    /// </summary>
    private static void WithWatermark(OrderScene scene, RgbaImage watermark) =>
        scene.App.Session.SelectedEvent = scene.App.Session.SelectedEvent with { Watermark = EventWatermark.FromPicture(watermark) };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAcceptedOrderArrivesAsTheElevenPartFormAndNothingIsCached(bool eventHasWatermark)
    {
        using var scene = new OrderScene(fixture);
        var sketch = OrderScene.Sketch();
        var watermark = new RgbaImage(30, 40);
        for (var x = 0; x < 8; x++)
        {
            // Only x and y from 0 to 7 are painted, so pixel (2, 3) lies under the watermark and
            // (20, 20) outside it; both are checked below.
            for (var y = 0; y < 8; y++)
            {
                // An alpha of 1/255 is the faintest step an 8-bit channel can hold, which makes a
                // rounding error in the blending visible.
                watermark.SetPixel(x, y, new PixelColor(1, 1, 1, 1f / 255));
            }
        }

        if (eventHasWatermark)
        {
            WithWatermark(scene, watermark);
        }

        var before = scene.Server.Records.SubmissionCount;
        var outcome = scene.Submit(sketch);
        // The flag is already up when Submit returns, before any frame has run.
        Assert.True(scene.Client.Uploads.IsSubmittingSketch);
        Assert.True(scene.App.Clock.RunUntil(() => scene.Client.Uploads.CurrentUpload is not null, OrderScene.Frame));
        // The upload must be picked up while it runs, because CurrentUpload is null again once the
        // order is through.
        var upload = scene.Client.Uploads.CurrentUpload!;
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, true), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Equal(ConnectionStatus.Connected, scene.Client.Connection.Status);
        Assert.Empty(scene.CachedNames());
        Assert.Null(scene.Client.Uploads.CurrentUpload);
        Assert.Equal(upload.UploadLength, upload.UploadedBytes);
        // The count covers the whole form, so it has to exceed the video alone.
        Assert.True(upload.UploadedBytes > scene.VideoBytes.Length);

        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
        var order = StoredWithTag(scene.Server, TagOf(scene.App));
        // The comparison is of sequences, so the order of the parts counts as well as their names,
        // kinds, file names and content types.
        Assert.Equal(
            [
                ("event_id", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("is_hi_res", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("artistID", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("email", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("videoURL", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("imageURL", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("imageThumbURL", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("imageNoWatermark", PartKind.Text, null, "text/plain; charset=utf-8"),
                ("image", PartKind.File, "image.dat", "application/octet-stream"),
                ("video", PartKind.File, scene.VideoPath, "video/quicktime"),
                ("eventTag", PartKind.Text, null, "text/plain; charset=utf-8"),
            ],
            order.Parts.Select(p => (p.Name, p.Kind, p.FileName, p.ContentType)));
        Assert.Equal(("412", "1", "77", "anna@example.com"), (order.EventId, order.IsHiRes, order.ArtistId, order.Email));
        // The time digits are taken from the image name, and the other three names must then carry
        // the same ones.
        var time = AttemptTime().Match(order.ImageUrl).Groups[1].Value;
        Assert.Equal(
            ["event-77" + time + ".mp4", "event-image-77" + time + ".jpg", "event-image-thumb-77" + time + ".jpg", "event-image-no-watermark-77" + time + ".jpg"],
            [order.VideoUrl, order.ImageUrl, order.ImageThumbUrl, order.ImageNoWatermark]);
        Assert.Equal(scene.VideoBytes, File.ReadAllBytes(order.VideoPath));

        // The upload carries the sketch as passed, whether or not a stamped copy went to the gallery.
        var uploaded = ImageCodecs.DecodeFile(order.ImagePath)!;
        Assert.Equal((30, 40), (uploaded.Width, uploaded.Height));
        // JPEG is lossy, so the dark pixel is checked against a range and not an exact value.
        Assert.InRange(uploaded.GetPixel(2, 3).R, 0f, 0.25f);
        if (eventHasWatermark)
        {
            var saved = Assert.Single(scene.App.Gallery.Saved);
            Assert.Equal(("testyWatermarked", "My img {0}.png"), (saved.Album, saved.Pattern));
            // The faint white is laid over the sketch: its pixel stays opaque, each channel moved by at most 1.
            static byte Faint(byte below) => (byte)((255 + (254 * below) + 127) / 255);
            // Adding 127 before the division rounds to the nearest level: 100 becomes 25782 / 255
            // = 101, 0 becomes 1 and 255 stays 255.
            var under = sketch.Pixels.AsSpan(sketch.Index(2, 3), 4).ToArray();
            Assert.Equal(new byte[] { Faint(under[0]), Faint(under[1]), Faint(under[2]), 255 }, saved.Image.Pixels.AsSpan(saved.Image.Index(2, 3), 4).ToArray());
            Assert.Equal(sketch.GetPixel(20, 20), saved.Image.GetPixel(20, 20));
        }
        else
        {
            Assert.Empty(scene.App.Gallery.Saved);
        }

        Assert.Contains("Success submitting sketch!", scene.App.Log.Lines);
    }

    [Theory]
    [InlineData("status 201")]
    [InlineData("200 with an empty body")]
    public void AnUnclearAnswerCachesTheOrderAfterTheCallbackUnderTheAttemptsName(string answer)
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        scene.Server.Faults.Set("submit", answer == "status 201" ? Fault.Status(201) : Fault.EmptyOk());
        var outcome = scene.Submit();
        scene.RunUntilUploadStarts(outcome);
        // The outbox file carries the attempt's name, which has to be read now: once the
        // submission has ended the outbox is empty.
        var attempt = Path.GetFileNameWithoutExtension(Assert.Single(Directory.GetFiles(scene.App.Outbox.OutboxDirectory)));
        // Starting from -1 tells a callback that saw an empty cache (0) from one that never ran.
        var cachedDuringCallback = -1;
        outcome.During = () => cachedDuringCallback = scene.CachedNames().Length;
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.Equal(0, cachedDuringCallback);
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);

        // The server may have filed it (a 201, an empty 200): under the attempt's name a resubmission
        // finds it on the bucket.
        Assert.Equal([attempt], scene.CachedNames());
        Assert.Empty(Directory.GetFiles(scene.App.Outbox.OutboxDirectory));
        // CachedOrders is looked at only after this call has refreshed it from what was stored.
        scene.App.Orders.GetCachedOrders();
        var cached = Assert.Single(scene.App.Cache.CachedOrders);
        Assert.Equal(("412", 1, "77", "anna@example.com", scene.VideoPath, TagOf(scene.App)),
            (cached.EventId, cached.IsHiRes, cached.ArtistId, cached.UserEmail, cached.VideoPath, cached.SubmissionId));
        Assert.Equal([attempt], StringArrayPreference.Read(scene.App.Preferences, OrderCacheStore.CachedOrdersTimestampsKey, scene.App.Log));
        // The two answers part here: an empty 200 counts as no connection, while a 201 still shows
        // that the server was reached.
        Assert.Equal(answer == "200 with an empty body" ? ConnectionStatus.NotConnected : ConnectionStatus.Connected,
            scene.Client.Connection.Status);
    }

    [Theory]
    [InlineData("status 500")]
    [InlineData("status 404")]
    [InlineData("HTML page 502")]
    [InlineData("500 after storing the image")]
    public void AnExplicitRefusalCachesTheOrderAfterTheCallbackUnderAFreshNameWithItsTag(string answer)
    {
        // The server stores the sketch before some refusals: on a busy machine that can take longer than a
        // couple of minutes of quick frames, and this test is about the refusal, not a time-out.
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 3600, videoLength: 2000);
        // The last arm stands for "500 after storing the image": the picture is kept although the
        // order is refused, the case where reusing the attempt's name would mislead the existence
        // check.
        scene.Server.Faults.Set("submit", answer switch
        {
            "status 500" => Fault.Status(500),
            "status 404" => Fault.Status(404),
            "HTML page 502" => Fault.HtmlError(),
            _ => Fault.StatusAfterImage(500),
        });
        var outcome = scene.Submit();
        scene.RunUntilUploadStarts(outcome);
        // Remembered so that the name in the cache can be shown to differ from the one the server
        // has seen.
        var attempt = Path.GetFileNameWithoutExtension(Assert.Single(Directory.GetFiles(scene.App.Outbox.OutboxDirectory)));
        var cachedDuringCallback = -1;
        outcome.During = () => cachedDuringCallback = scene.CachedNames().Length;
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, false, 0), (outcome.Calls, outcome.Success, cachedDuringCallback));
        Assert.Equal(FailureCause.Refused, scene.Client.Uploads.LastSubmitFailure?.Cause);

        // The server said no: it did not file the order, whatever files it kept on the way. Under a name
        // it has never seen, the existence check cannot take the order for delivered.
        var name = Assert.Single(scene.CachedNames());
        Assert.NotEqual(attempt, name);
        Assert.Equal(17, name.Length);
        // For digit strings of equal length, ordinal order is time order: 20240131230509008 sorts
        // after 20240131230509007. The fresh name is therefore later than the attempt's.
        Assert.True(string.CompareOrdinal(name, attempt) > 0);
        Assert.Empty(Directory.GetFiles(scene.App.Outbox.OutboxDirectory));
        scene.App.Orders.GetCachedOrders();
        var cached = Assert.Single(scene.App.Cache.CachedOrders);
        Assert.Equal((name, TagOf(scene.App)), (cached.CacheName, cached.SubmissionId));
        Assert.Contains(name, StringArrayPreference.Read(scene.App.Preferences, OrderCacheStore.CachedOrdersTimestampsKey, scene.App.Log));
    }

    [Fact]
    public void ATimeOutCachesTheOrderUnderTheAttemptsTimeAndTheUploadGoesOnUntilItsLateAnswerDeliversIt()
    {
        // Two seconds are eight frames of 0.25 s, few enough to step through one by one.
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 2);

        // The server files the order, then answers slowly: the answer comes after the time-out.
        scene.Server.Faults.Set("submit", Fault.Drip(50).ForNext(1));
        var before = scene.Server.Records.SubmissionCount;
        var outcome = scene.Submit();
        Assert.True(scene.App.Clock.RunUntil(() => scene.Client.Uploads.CurrentUpload is not null, OrderScene.Frame));
        // The server works in real time while the scene's clock stands still, so this waits on
        // real time. Stepping frames before the order is filed could reach the time-out too early
        // for the test.
        Assert.True(SpinWait.SpinUntil(() => scene.Server.Records.SubmissionCount > before, TimeSpan.FromSeconds(20)));

        // The sending frame counts 0.25 s; six more frames reach 1.75 s, the seventh 2 s.
        scene.App.Clock.RunFrames(6, OrderScene.Frame);
        Assert.Equal(0, outcome.Calls);
        scene.App.Clock.RunFrames(1, OrderScene.Frame);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.Equal(ConnectionStatus.NotConnected, scene.Client.Connection.Status);
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Contains("timeWaited>=webrequestTimeout", scene.App.Log.Lines);
        var stored = StoredWithTag(scene.Server, TagOf(scene.App));
        var name = Assert.Single(scene.CachedNames());
        // The cache entry has the same time digits as the stored picture, which is what lets a
        // later check find it.
        Assert.Equal("event-image-77" + name + ".jpg", stored.ImageUrl);
        var late = Assert.Single(scene.Client.Uploads.Late.Running);
        // The timed-out request is not dropped: it moves to the late uploads, with Delivered null
        // for as long as no answer has come.
        Assert.Equal((name, true, (bool?)null), (late.CacheName, late.IsLate, late.Delivered));
        // The entry is marked as being sent while the late upload runs; the mark must be gone once
        // the answer is in, as checked below.
        Assert.True(scene.App.Cache.IsBeingSent(name));

        // The answer arrives: the order is delivered and leaves the cache; it reached the server once.
        Assert.True(scene.App.Clock.RunUntil(() => late.Delivered is not null, OrderScene.Frame, maxFrames: 40000));
        Assert.True(late.Delivered);
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.Client.Uploads.Late.Running);
        Assert.False(scene.App.Cache.IsBeingSent(name));
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void AConnectionDroppedBeforeTheAnswerKeepsTheAttemptsNameSoTheOrderIsNeverSentTwice()
    {
        using var scene = new OrderScene(fixture);
        // The fault covers one request only, so the resubmission below meets a normal server.
        scene.Server.Faults.Set("submit", Fault.ResetBeforeAnswer().ForNext(1));
        var before = scene.Server.Records.SubmissionCount;

        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);

        Assert.False(outcome.Success);
        Assert.Contains("Failure submitting sketch!(2)", scene.App.Log.Lines);
        var stored = StoredWithTag(scene.Server, TagOf(scene.App));
        // The order was filed before the connection broke, and the cached name leads to exactly
        // the picture that was stored.
        Assert.Equal(OrderScene.ImageName(Assert.Single(scene.CachedNames())), stored.ImageUrl);

        var again = scene.Resubmit(scene.ReadCache()[0], 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        // Still one submission in total: the second attempt succeeded by finding the picture, not
        // by sending again.
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void AnOrderPostSentOnToASignInPageIsAFailureAndTheOrderIsCached()
    {
        // A venue network that sends every POST on to its sign-in page: followed, the POST would become
        // a GET of that page, whose 200 must not count as the order accepted.
        using var portal = new SignInPortal();
        using var scene = new OrderScene(fixture, s => s.LocalUrl = portal.BaseUrl, videoLength: 2000);

        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        // One POST and no GET show that the redirect was not followed.
        Assert.Equal((1, 0), (portal.Posts, portal.Gets));
        Assert.Single(scene.CachedNames());
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
    }

    [Fact]
    public void TheTestModeReportsSuccessAtOnceAndSendsCachesAndSavesNothing()
    {
        using var scene = new OrderScene(fixture, s => s.AppMode = AppMode.TestNoSubmission);
        WithWatermark(scene, new RgbaImage(30, 40));
        // Raised by hand so that the check further down can show that the test mode leaves the
        // flag alone.
        scene.Client.Uploads.IsSubmittingSketch = true;
        var requests = scene.Server.Records.RequestCount("submit");

        var outcome = scene.Submit();

        // No frame has run yet, so the callback must have been made inside Submit itself.
        Assert.Equal((1, true), (outcome.Calls, outcome.Success));
        // Twenty frames are 5 s on the scene's clock, in which a send, cache write or gallery save
        // put off to a later frame would show up.
        scene.App.Clock.RunFrames(20, OrderScene.Frame);
        Assert.True(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Equal(requests, scene.Server.Records.RequestCount("submit"));
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.App.Gallery.Saved);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    [InlineData("none picked")]
    public void AVideoThatCannotBeReadGoesAsAnEmptyPartAndTheOrderIsSent(string video)
    {
        using var scene = new OrderScene(fixture);
        // Three ways to have no readable file: a path where nothing exists, a path to a directory,
        // and an empty path.
        var path = video switch
        {
            "missing" => Path.Combine(scene.App.DataDir, "gone.mov"),
            "a folder" => scene.App.DataDir,
            _ => "",
        };

        var outcome = scene.Submit(video: path);
        scene.RunUntilCalled(outcome);

        Assert.True(outcome.Success);
        var part = Assert.Single(StoredWithTag(scene.Server, TagOf(scene.App)).Parts, p => p.Name == "video");
        // The part keeps the path as its file name even though it has no content.
        Assert.Equal((path, 0L), (part.FileName, part.Length));
        Assert.Empty(scene.CachedNames());

        Assert.Contains(scene.App.Log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void AVideoIsSentAsItWasWhenItWasChecked()
    {
        var video = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(video, [1, 2, 3, 4, 5]);
            // The file holds five bytes but three are declared, as if it had grown since the
            // check; only the first three may be sent.
            var grown = new MultipartForm().AddFileFromPath("video", video, "video/quicktime", video, length: 3);
            // Latin1 maps each byte to the character of the same value, so the binary body can be
            // searched as text. The boundary must follow directly after the third byte.
            Assert.Contains("\r\n\r\n\u0001\u0002\u0003\r\n--", System.Text.Encoding.Latin1.GetString(grown.ToBytes()), StringComparison.Ordinal);

            // Eight bytes are declared and five exist, so building the body must fail and not
            // deliver less than the declared length.
            var shrunk = new MultipartForm().AddFileFromPath("video", video, "video/quicktime", video, length: 8);
            var error = Assert.Throws<HttpRequestException>(() => shrunk.ToBytes());
            Assert.IsType<IOException>(error.InnerException);
        }
        finally
        {
            File.Delete(video);
        }
    }

    [Fact]
    public void AFailingCompletionHandlerCannotLoseTheOrder()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Status(503));
        var outcome = scene.Submit();
        // Record counts the call before it runs During, so RunUntilCalled still sees the callback
        // although it throws.
        outcome.During = () => throw new InvalidOperationException("handler bug");

        scene.RunUntilCalled(outcome);
        // Caching comes after the callback, so a few more frames give it time to finish despite
        // the exception.
        scene.App.Clock.RunFrames(2, OrderScene.Frame);

        Assert.Single(scene.CachedNames());
        Assert.False(scene.Client.Uploads.IsSubmittingSketch);
        Assert.Contains(scene.App.Log.Errors, e => e.Contains("handler bug", StringComparison.Ordinal));
    }

    [Fact]
    public void TheNamesOfOneAttemptShareTheUserIdAndSeventeenTimeDigits()
    {
        // The 7 milliseconds and the single-digit minute and second show whether the parts are
        // padded with zeros: in UTC the stamp would be 20240131230509007.
        var instant = new DateTimeOffset(2024, 1, 31, 23, 5, 9, 7, TimeSpan.Zero);
        var clock = new FakeTimeProvider(instant);
        // The fake clock runs in UTC unless told otherwise; the machine's zone makes the check
        // cover the conversion to local time.
        clock.SetLocalTimeZone(TimeZoneInfo.Local);
        var names = new OrderFileNames(clock).GenerateSketchFileNames("a-7");

        // The device's local time, hours 00 to 23, milliseconds included.
        Assert.Equal(TimeZoneInfo.ConvertTime(instant, TimeZoneInfo.Local).ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture), names.TimeStamp);
        string?[] expected = ["event-a-7" + names.TimeStamp + ".mp4", "event-image-a-7" + names.TimeStamp + ".jpg", "event-image-thumb-a-7" + names.TimeStamp + ".jpg", "event-image-no-watermark-a-7" + names.TimeStamp + ".jpg"];
        Assert.Equal(expected, new[] { names.VideoUrl, names.ImageUrl, names.ImageThumbUrl, names.ImageNoWatermarkUrl });
    }

    [Fact]
    public void OrderTagsHave5To19LettersAndDigits()
    {
        using var app = TestApp.Create();
        var client = app.Client;

        // The sample is large so that each possible length and character can be expected to turn
        // up in it.
        var tags = Enumerable.Range(0, 3000).Select(_ => client.Uploads.GenerateRandomEventTag()).ToList();

        Assert.All(tags, t => Assert.Matches("^[A-Za-z0-9]{5,19}$", t));
        // Range takes a start and a count, so this is 5 to 19, with both ends required to occur.
        Assert.Equal(Enumerable.Range(5, 15), tags.Select(t => t.Length).Distinct().Order());
        // 26 capitals, 26 small letters and 10 digits make 62, so no character may be left out.
        Assert.Equal(62, tags.SelectMany(t => t).Distinct().Count());
        Assert.Equal("submissionID: " + tags[0], app.Log.Lines[1]);
    }

    /// <summary>
    /// The artist's id 77 is spelled out, so the group captures just the 17 time digits and not
    /// digits of the id.
    /// </summary>
    [GeneratedRegex("^event-image-77([0-9]{17})\\.jpg$")]
    private static partial Regex AttemptTime();
}
