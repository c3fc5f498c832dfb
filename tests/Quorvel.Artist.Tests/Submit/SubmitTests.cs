using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

public sealed partial class SubmitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static string TagOf(TestApp app) =>
        Assert.Single(app.Log.Lines, l => l.StartsWith("submissionID: ", StringComparison.Ordinal))["submissionID: ".Length..];

    private static StoredSubmission StoredWithTag(CompanyServer server, string tag) =>
        Assert.Single(server.Records.Submissions, s => s.EventTag == tag);

    private static void WithWatermark(RgbaImage watermark) =>
        SelectedEventData.selectedEvent.event_watermark = Sprite.Whole(watermark);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_accepted_order_arrives_as_the_eleven_part_form_and_nothing_is_cached(bool eventHasWatermark)
    {
        using var scene = new OrderScene(fixture);
        var sketch = OrderScene.Sketch();
        var watermark = new RgbaImage(30, 40);
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                watermark.SetPixel(x, y, new PixelColor(1, 1, 1, 1f / 255));
            }
        }

        if (eventHasWatermark)
        {
            WithWatermark(watermark);
        }

        var before = scene.Server.Records.SubmissionCount;
        var outcome = scene.Submit(sketch);
        Assert.True(scene.Client.isSubmittingSketch);
        Assert.True(scene.App.Clock.RunUntil(() => scene.Client.CurrentUpload is not null, OrderScene.Frame));
        var upload = scene.Client.CurrentUpload!;
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, true), (outcome.Calls, outcome.Success));
        Assert.False(scene.Client.isSubmittingSketch);
        Assert.Equal(Utilities.connectionStatuses.Connected, scene.Client.ConnectionStatus);
        Assert.Empty(scene.CachedNames());
        Assert.Null(scene.Client.CurrentUpload);
        Assert.Equal(upload.UploadLength, upload.UploadedBytes);
        Assert.True(upload.UploadedBytes > scene.VideoBytes.Length);

        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
        var order = StoredWithTag(scene.Server, TagOf(scene.App));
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
        var time = AttemptTime().Match(order.ImageUrl).Groups[1].Value;
        Assert.Equal(
            ["event-77" + time + ".mp4", "event-image-77" + time + ".jpg", "event-image-thumb-77" + time + ".jpg", "event-image-no-watermark-77" + time + ".jpg"],
            [order.VideoUrl, order.ImageUrl, order.ImageThumbUrl, order.ImageNoWatermark]);
        Assert.Equal(scene.VideoBytes, File.ReadAllBytes(order.VideoPath));

        // The upload carries the sketch as passed, whether or not a stamped copy went to the gallery.
        var uploaded = ImageCodecs.DecodeFile(order.ImagePath)!;
        Assert.Equal((30, 40), (uploaded.Width, uploaded.Height));
        Assert.InRange(uploaded.GetPixel(2, 3).R, 0f, 0.25f);
        if (eventHasWatermark)
        {
            var saved = Assert.Single(scene.App.Gallery.Saved);
            Assert.Equal(("testyWatermarked", "My img {0}.png"), (saved.Album, saved.Pattern));
            Assert.Equal(watermark.GetPixel(2, 3), saved.Image.GetPixel(2, 3));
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
    [InlineData("status 500")]
    public void An_unclear_or_refused_answer_caches_the_order_after_the_callback_under_the_attempts_name(string answer)
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        scene.Server.Faults.Set("submit", answer switch
        {
            "status 201" => Fault.Status(201),
            "status 500" => Fault.Status(500),
            _ => Fault.EmptyOk(),
        });
        var outcome = scene.Submit();
        scene.RunUntilUploadStarts(outcome);
        var attempt = Path.GetFileNameWithoutExtension(Assert.Single(Directory.GetFiles(Utilities.OutboxDirectory)));
        var cachedDuringCallback = -1;
        outcome.During = () => cachedDuringCallback = scene.CachedNames().Length;
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.Equal(0, cachedDuringCallback);
        Assert.False(scene.Client.isSubmittingSketch);

        // The server may have filed it (a 201, an empty 200, a gateway's error page): under the attempt's
        // name a resubmission finds it on the bucket.
        Assert.Equal([attempt], scene.CachedNames());
        Assert.Empty(Directory.GetFiles(Utilities.OutboxDirectory));
        Utilities.GetCachedOrders();
        var cached = Assert.Single(Quorvel.Cache.Instance!.cachedOrders);
        Assert.Equal(("412", 1, "77", "anna@example.com", scene.VideoPath, TagOf(scene.App)),
            (cached.eventID, cached.isHiRes, cached.artistID, cached.userEmail, cached.videoPath, cached.submissionId));
        Assert.Equal([attempt], StringArrayPreference.Read(scene.App.Preferences, Utilities.CachedOrdersTimestampsKey));
        Assert.Equal(answer == "200 with an empty body" ? Utilities.connectionStatuses.NotConnected : Utilities.connectionStatuses.Connected,
            scene.Client.ConnectionStatus);
    }

    [Fact]
    public void A_time_out_caches_the_order_under_the_attempts_time_and_the_upload_goes_on_until_its_late_answer_delivers_it()
    {
        using var scene = new OrderScene(fixture, s => s.WebRequestTimeout = 2);

        // The server files the order, then answers slowly: the answer comes after the time-out.
        scene.Server.Faults.Set("submit", Fault.Drip(50).ForNext(1));
        var before = scene.Server.Records.SubmissionCount;
        var outcome = scene.Submit();
        Assert.True(scene.App.Clock.RunUntil(() => scene.Client.CurrentUpload is not null, OrderScene.Frame));
        Assert.True(SpinWait.SpinUntil(() => scene.Server.Records.SubmissionCount > before, TimeSpan.FromSeconds(20)));

        // The sending frame counts 0.25 s; six more frames reach 1.75 s, the seventh 2 s.
        scene.App.Clock.RunFrames(6, OrderScene.Frame);
        Assert.Equal(0, outcome.Calls);
        scene.App.Clock.RunFrames(1, OrderScene.Frame);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.Equal(Utilities.connectionStatuses.NotConnected, scene.Client.ConnectionStatus);
        Assert.False(scene.Client.isSubmittingSketch);
        Assert.Contains("timeWaited>=webrequestTimeout", scene.App.Log.Lines);
        var stored = StoredWithTag(scene.Server, TagOf(scene.App));
        var name = Assert.Single(scene.CachedNames());
        Assert.Equal("event-image-77" + name + ".jpg", stored.ImageUrl);
        var late = Assert.Single(scene.Client.LateUploads);
        Assert.Equal((name, true, (bool?)null), (late.CacheName, late.IsLate, late.Delivered));
        Assert.True(Quorvel.Cache.Instance!.IsBeingSent(name));

        // The answer arrives: the order is delivered and leaves the cache; it reached the server once.
        Assert.True(scene.App.Clock.RunUntil(() => late.Delivered is not null, OrderScene.Frame, maxFrames: 40000));
        Assert.True(late.Delivered);
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.Client.LateUploads);
        Assert.False(Quorvel.Cache.Instance.IsBeingSent(name));
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void A_connection_dropped_before_the_answer_keeps_the_attempts_name_so_the_order_is_never_sent_twice()
    {
        using var scene = new OrderScene(fixture);
        scene.Server.Faults.Set("submit", Fault.ResetBeforeAnswer().ForNext(1));
        var before = scene.Server.Records.SubmissionCount;

        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);

        Assert.False(outcome.Success);
        Assert.Contains("Failure submitting sketch!(2)", scene.App.Log.Lines);
        var stored = StoredWithTag(scene.Server, TagOf(scene.App));
        Assert.Equal(OrderScene.ImageName(Assert.Single(scene.CachedNames())), stored.ImageUrl);

        var again = scene.Resubmit(scene.ReadCache()[0], 0);
        scene.RunUntilCalled(again);
        Assert.True(again.Success);
        Assert.Equal(before + 1, scene.Server.Records.SubmissionCount);
    }

    [Fact]
    public void An_order_post_sent_on_to_a_sign_in_page_is_a_failure_and_the_order_is_cached()
    {
        // A venue network that sends every POST on to its sign-in page: followed, the POST would become
        // a GET of that page, whose 200 must not count as the order accepted.
        using var portal = new SignInPortal();
        using var scene = new OrderScene(fixture, s => s.LocalUrl = portal.BaseUrl, videoLength: 2000);

        var outcome = scene.Submit();
        scene.RunUntilCalled(outcome);

        Assert.Equal((1, false), (outcome.Calls, outcome.Success));
        Assert.Equal((1, 0), (portal.Posts, portal.Gets));
        Assert.Single(scene.CachedNames());
        Assert.False(scene.Client.isSubmittingSketch);
    }

    [Fact]
    public void The_test_mode_reports_success_at_once_and_sends_caches_and_saves_nothing()
    {
        using var scene = new OrderScene(fixture, s => s.AppMode = Utilities.appModes.testNoSubmission);
        WithWatermark(new RgbaImage(30, 40));
        scene.Client.isSubmittingSketch = true;
        var requests = scene.Server.Records.RequestCount("submit");

        var outcome = scene.Submit();

        Assert.Equal((1, true), (outcome.Calls, outcome.Success));
        scene.App.Clock.RunFrames(20, OrderScene.Frame);
        Assert.True(scene.Client.isSubmittingSketch);
        Assert.Equal(requests, scene.Server.Records.RequestCount("submit"));
        Assert.Empty(scene.CachedNames());
        Assert.Empty(scene.App.Gallery.Saved);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    [InlineData("none picked")]
    public void A_video_that_cannot_be_read_goes_as_an_empty_part_and_the_order_is_sent(string video)
    {
        using var scene = new OrderScene(fixture);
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
        Assert.Equal((path, 0L), (part.FileName, part.Length));
        Assert.Empty(scene.CachedNames());

        Assert.Contains(scene.App.Log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_is_sent_as_it_was_when_it_was_checked()
    {
        var video = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(video, [1, 2, 3, 4, 5]);
            var grown = new MultipartForm().AddFileFromPath("video", video, "video/quicktime", video, length: 3);
            Assert.Contains("\r\n\r\n\u0001\u0002\u0003\r\n--", System.Text.Encoding.Latin1.GetString(grown.ToBytes()), StringComparison.Ordinal);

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
    public void A_failing_completion_handler_cannot_lose_the_order()
    {
        using var scene = new OrderScene(fixture, videoLength: 2000);
        scene.Server.Faults.Set("submit", Fault.Status(503));
        var outcome = scene.Submit();
        outcome.During = () => throw new InvalidOperationException("handler bug");

        scene.RunUntilCalled(outcome);
        scene.App.Clock.RunFrames(2, OrderScene.Frame);

        Assert.Single(scene.CachedNames());
        Assert.False(scene.Client.isSubmittingSketch);
        Assert.Contains(scene.App.Log.Errors, e => e.Contains("handler bug", StringComparison.Ordinal));
    }

    [Fact]
    public void The_names_of_one_attempt_share_the_user_id_and_seventeen_time_digits()
    {
        using var app = TestApp.Create();
        _ = new NetworkManager(app.Services) { userID = "a-7" };

        var instant = new DateTimeOffset(2024, 1, 31, 23, 5, 9, 7, TimeSpan.Zero);
        app.Time.Set(instant);
        var names = Utilities.GenerateSketchFileNames();

        // The device's local time, hours 00 to 23, milliseconds included.
        Assert.Equal(TimeZoneInfo.ConvertTime(instant, TimeZoneInfo.Local).ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture), names.timeStamp);
        string?[] expected = ["event-a-7" + names.timeStamp + ".mp4", "event-image-a-7" + names.timeStamp + ".jpg", "event-image-thumb-a-7" + names.timeStamp + ".jpg", "event-image-no-watermark-a-7" + names.timeStamp + ".jpg"];
        Assert.Equal(expected, new[] { names.video_url, names.image_url, names.image_thumb_url, names.image_no_watermark_url });
    }

    [Fact]
    public void Order_tags_have_5_to_19_letters_and_digits()
    {
        using var app = TestApp.Create();
        var client = new NetworkManager(app.Services);

        var tags = Enumerable.Range(0, 3000).Select(_ => client.generateRandomEventTag()).ToList();

        Assert.All(tags, t => Assert.Matches("^[A-Za-z0-9]{5,19}$", t));
        Assert.Equal(Enumerable.Range(5, 15), tags.Select(t => t.Length).Distinct().Order());
        Assert.Equal(62, tags.SelectMany(t => t).Distinct().Count());
        Assert.Equal("submissionID: " + tags[0], app.Log.Lines[1]);
    }

    [GeneratedRegex("^event-image-77([0-9]{17})\\.jpg$")]
    private static partial Regex AttemptTime();
}
