/*
 * Sends WebRequest calls to a server of the test's own and checks how each ending is reported: an
 * answer, an HTTP error, a broken connection, a picture, an upload, a redirect, or a request that
 * was left or cancelled. A request starts when it is made, so faults and stored objects must be in
 * place before that. Finished then steps the clock until IsDone. The last two tests await Transfer
 * instead, because IsDone stays false for them.
 */
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;
using Quorvel.Ui.Tests;

namespace Quorvel.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static WebRequest Finished(TestApp app, WebRequest request)
    {
        // The frame limit turns a request that never ends into a failed assertion instead of a
        // hang.
        Assert.True(app.Clock.RunUntil(() => request.IsDone, maxFrames: 20000));
        return request;
    }

    [Fact]
    public void AGetReportsCodeBodyAndDownloadedBytes()
    {
        using var app = fixture.CreateApp();
        // A 201 shows that the server's own code is passed on and not just a general success.
        fixture.Server.Faults.Set("events", Fault.Respond(201, """{"result":["é"]}"""));

        var request = Finished(app, WebRequest.Get(fixture.BaseUrl + "artist/app/events/1"));

        Assert.False(request.IsNetworkError);
        Assert.Equal(201, request.ResponseCode);
        Assert.Equal("""{"result":["é"]}""", request.Text);
        // Bytes are counted, not characters: the é takes two bytes in UTF-8, so this text of 16
        // characters counts as 17.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(request.Text), request.DownloadedBytes);
        Assert.Null(request.Error);
    }

    [Fact]
    public void AnHttpErrorIsNotANetworkErrorAndCarriesItsStatusAsErrorText()
    {
        using var app = fixture.CreateApp();
        fixture.Server.Faults.Set("events", Fault.Status(503));

        var request = Finished(app, WebRequest.Get(fixture.BaseUrl + "artist/app/events/1"));

        // The server did answer, so only IsHttpError is set. Code that looks at IsNetworkError
        // alone would take a 503 for success.
        Assert.False(request.IsNetworkError);
        Assert.True(request.IsHttpError);
        Assert.Equal(503, request.ResponseCode);
        Assert.StartsWith("HTTP/1.1 503", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("reset-before")]
    [InlineData("reset-during")]
    public void ABrokenTransferIsANetworkErrorWithNoBytes(string kind)
    {
        using var app = fixture.CreateApp();
        // One break comes before any answer, the other after the body has begun.
        fixture.Server.Faults.Set("events", kind == "reset-before" ? Fault.ResetBeforeAnswer() : Fault.ResetDuringBody());

        var request = Finished(app, WebRequest.Get(fixture.BaseUrl + "artist/app/events/1"));

        Assert.True(request.IsNetworkError);
        // This holds for the break during the body too: whatever had arrived by then is dropped,
        // so callers never see half a text.
        Assert.Equal(0, request.DownloadedBytes);
        Assert.Equal("", request.Text);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void NobodyListeningIsANetworkError()
    {
        using var app = fixture.CreateApp();
        // Port 0 lets the system pick a free port. Stopping the listener then leaves an address
        // where nothing accepts connections.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // Read while the listener is still running, since the chosen port is known only between
        // Start and Stop.
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = Finished(app, WebRequest.Get($"http://127.0.0.1:{port}/artist/app/login"));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void AnImageDownloadDecodesThePictureInTheBackgroundAndAnythingElseGivesNone()
    {
        using var app = fixture.CreateApp();
        fixture.Server.PutObject("quorvel-image", "pic.png", ImageCodecs.EncodePng(new RgbaImage(5, 7)), "image/png");

        var picture = Finished(app, WebRequest.GetImage(app.Log, fixture.Server.ImageBucketUrl + "pic.png"));
        // IsDone covers the decoding as well, so the picture can be read as soon as the request is
        // done. The unequal sides would reveal swapped width and height.
        Assert.Equal((5, 7), (picture.Picture!.Width, picture.Picture.Height));

        var missing = Finished(app, WebRequest.GetImage(app.Log, fixture.Server.ImageBucketUrl + "nothing.png"));
        // An error answer gives no picture and does not throw; the reason is found in the HTTP
        // error flag.
        Assert.Null(missing.Picture);
        Assert.True(missing.IsHttpError);
    }

    [Fact]
    public void ADownloadedPictureOverThePixelLimitOrCutShortGivesNoneWithALogLine()
    {
        using var app = fixture.CreateApp();
        // 20,000 by 20,000 is 400 million pixels, far over the limit. The data holds only a
        // header, so being refused for its size, and not as incomplete, shows that the size is
        // judged before the pixels are read.
        fixture.Server.PutObject("quorvel-image", "huge.png", TestPictures.PngHeaderOnly(20_000, 20_000), "image/png");
        fixture.Server.PutObject("quorvel-image", "half.png", TestPictures.HalfPng(), "image/png");

        foreach (var (name, reason) in new[] { ("huge.png", "64 megapixels"), ("half.png", "incomplete") })
        {
            var url = fixture.Server.ImageBucketUrl + name;
            var download = Finished(app, WebRequest.GetImage(app.Log, url));

            Assert.Null(download.Picture);
            // Address and reason must stand in the same line, so that a log with several downloads
            // still tells which picture was dropped and why.
            Assert.Contains(app.Log.Lines, l => l.StartsWith("Web: the picture at " + url + " is not used: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AFormPostAndAMultipartPostReachTheServer()
    {
        using var app = fixture.CreateApp();
        var demo = fixture.Server.Demo;

        var login = Finished(app, WebRequest.PostForm(fixture.BaseUrl + "artist/app/login", [new("email", demo.Email), new("password", demo.Password)]));
        Assert.Equal(200, login.ResponseCode);
        Assert.Contains("\"id\"", login.Text, StringComparison.Ordinal);

        var video = Path.Combine(app.DataDir, "drawing.mov");
        // Zero bytes are enough, since this test is about the transfer and not about the content
        // of the video.
        File.WriteAllBytes(video, new byte[300_000]);
        var form = new MultipartForm()
            .AddText("event_id", "1")
            .AddFile("image", "image.dat", "application/octet-stream", new byte[4096])
            .AddFileFromPath("video", video, "video/quicktime", video);
        var upload = Finished(app, WebRequest.PostMultipart(fixture.BaseUrl + "artist/app/event/submit", form));
        Assert.False(upload.IsNetworkError);
        // Any status will do: the point is that the server received the form and answered. The
        // byte count below includes the boundaries and part headers, because it is compared with
        // the whole encoded form.
        Assert.NotEqual(0, upload.ResponseCode);
        // The whole body went out, the video streamed from disk.
        Assert.Equal(form.ToBytes().Length, upload.UploadedBytes);
    }

    [Fact]
    public void TheServersParserSeesAnOrderFormWithItsExactNamesFileNamesAndTypes()
    {
        using var app = fixture.CreateApp();
        // The quotes in the name are there on purpose: the file name in a part header is itself
        // quoted, so a bare quote would end it early.
        var video = Path.Combine(app.DataDir, "my drawing \"final\".mov");
        File.WriteAllBytes(video, new byte[70_000]);
        var jpeg = ImageCodecs.EncodeJpeg(new RgbaImage(3, 4), 75);
        var form = new MultipartForm()
            .AddText("event_id", "101")
            .AddText("is_hi_res", "1")
            .AddText("artistID", "7")
            .AddText("email", "zoë@example.org")
            .AddText("videoURL", "event-720250101120000000.mp4")
            .AddText("imageURL", "event-image-720250101120000000.jpg")
            .AddText("imageThumbURL", "event-image-thumb-720250101120000000.jpg")
            .AddText("imageNoWatermark", "event-image-no-watermark-720250101120000000.jpg")
            .AddFile("image", "image.dat", "application/octet-stream", jpeg)
            .AddFileFromPath("video", video, "video/quicktime", video)
            .AddText("eventTag", "Ab3dE");

        var upload = Finished(app, WebRequest.PostMultipart(fixture.BaseUrl + "artist/app/event/submit", form));

        Assert.Equal(200, upload.ResponseCode);
        // The newest submission is the last in the list.
        var stored = fixture.Server.Records.Submissions[^1];
        Assert.Equal("zoë@example.org", stored.Email);
        Assert.Equal("Ab3dE", stored.EventTag);
        // The comparison fixes the order as well as the names, and the indexes 8 and 9 below rely
        // on it. A field added to the form before the files would shift both.
        Assert.Equal(
            ["event_id", "is_hi_res", "artistID", "email", "videoURL", "imageURL", "imageThumbURL", "imageNoWatermark", "image", "video", "eventTag"],
            stored.Parts.Select(p => p.Name));
        var image = stored.Parts[8];
        Assert.Equal(("image.dat", "application/octet-stream", (long)jpeg.Length), (image.FileName, image.ContentType, image.Length));
        var sent = stored.Parts[9];
        // A quote in a file name travels percent-encoded, as RFC 7578 asks.
        Assert.Equal((video.Replace("\"", "%22", StringComparison.Ordinal), "video/quicktime", 70_000L), (sent.FileName, sent.ContentType, sent.Length));
        Assert.All(stored.Parts.Where(p => p.Kind == PartKind.Text), p => Assert.Equal("text/plain; charset=utf-8", p.ContentType));
    }

    [Fact]
    public void APostTakesARedirectAsItsAnswerWhileAGetFollowsIt()
    {
        using var app = fixture.CreateApp();
        // Stands for a network that answers requests with a redirect to its sign-in page.
        using var portal = new Quorvel.Tests.Submit.SignInPortal();

        var post = Finished(app, WebRequest.PostForm(portal.BaseUrl + "artist/app/login", [new("email", "a@b.c")]));
        var get = Finished(app, WebRequest.Get(portal.BaseUrl + "quorvel-image/x.jpg"));

        // The form post stops at the redirect and reports 302 with no bytes, so a caller can see
        // that its data was not accepted.
        Assert.Equal((302L, 0L), (post.ResponseCode, post.DownloadedBytes));
        Assert.Equal(200, get.ResponseCode);
        // The GET ends with 200 although the body is the sign-in page and not the picture, so the
        // code alone does not prove that the right thing was fetched.
        Assert.Contains("Sign in", get.Text, StringComparison.Ordinal);
        // A single post shows that the form was not sent a second time to the redirect's target.
        Assert.Equal(1, portal.Posts);
    }

    [Fact]
    public async Task AnAbandonedRequestRunsToItsEndButNeverReportsItsLateAnswer()
    {
        using var app = fixture.CreateApp();
        fixture.Server.Faults.Set("events", Fault.Delay(300));

        var request = WebRequest.Get(fixture.BaseUrl + "artist/app/events/1");
        request.Abandon();
        // The condition is never met, so this simply runs 100 frames with 5 ms of real sleep each.
        // That is about half a second, longer than the delayed answer needs, so the loop has every
        // chance to report it by mistake.
        app.Clock.RunUntil(() => false, maxFrames: 100, realSleepMs: 5);

        // Left, not cancelled: the server's slow answer arrives and the connection ends in order.
        await request.Transfer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(request.WasCancelled);
        Assert.True(request.IsAbandoned);
        Assert.False(request.IsDone);
        Assert.Null(request.Data);
        // Leaving the request again after its transfer has ended must do no harm.
        request.Abandon();
    }

    [Fact]
    public async Task ACancelledRequestEndsItsTransferAtOnceAndReportsNothing()
    {
        using var app = fixture.CreateApp();
        // The delay is far longer than the ten seconds allowed below, so the wait can pass only if
        // cancelling really ends the transfer.
        fixture.Server.Faults.Set("events", Fault.Delay(30_000));

        var request = WebRequest.Get(fixture.BaseUrl + "artist/app/events/1");
        request.Cancel();

        // Awaiting the transfer would rethrow its exception, so this line also shows that a
        // cancelled transfer completes normally.
        await request.Transfer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(request.WasCancelled);
        // A cancelled request is never marked done, so code that waits on IsDone alone would wait
        // for ever.
        Assert.False(request.IsDone);
        Assert.Null(request.Data);
    }
}
