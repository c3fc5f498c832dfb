/*
 * Drives an order from the inputs of the main screen to a local company server on headless frames
 * and checks what the screen, the dialogs, the cache, the log and the server's records hold
 * afterwards. A typical test builds an OrderFlowScene on its fixture, sets a server fault if it
 * needs one, picks the media, enters an address, submits and waits for the end. The fault has to
 * be in place before the submit, since it shapes the answer. Where an outcome has to clear the
 * inputs, AssertReadyForTheNextCustomer checks that, and Stored finds the order on the server by
 * its address.
 */
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

/// <summary>SUBMIT on the main screen against the local company server: checks, outcomes, the submitting panel.</summary>
public sealed class OrderSubmitTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    /// <summary>
    /// The test framework makes a new instance of the class for each test and disposes it after the
    /// test body, so the server outlives the scene, which the body's own using has ended by then.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>A fresh customer address per test, since the server is shared by the class.</summary>
    private readonly string Customer = "maria." + Guid.NewGuid().ToString("N")[..8] + "@example.com";

    /// <summary>
    /// Fails on no match as well as on two, so finding the order also proves that it arrived
    /// exactly once. The address is the key, which is why tests must not share one.
    /// </summary>
    private static StoredSubmission Stored(CompanyServer server, string email) => Assert.Single(server.Records.Submissions, o => o.Email == email);

    /// <summary>What every outcome leaves behind: a screen ready for the next customer.</summary>
    private static void AssertReadyForTheNextCustomer(OrderFlowScene s)
    {
        // Frames have to run before anything is read: the preview's alpha is compared with exactly
        // 0, so a fade still under way would fail the check.
        s.Ui.RunFor(1.2);
        Assert.Null(s.Upload.Sketch);
        Assert.Equal("", s.Upload.VideoPath);
        Assert.Equal(0f, s.Ui.Alpha("SketchPreview"));
        Assert.Equal((UiColor.White, UiColor.White), (s.Ui.Color("SketchButtonLabel"), s.Ui.Color("VideoButtonLabel")));
        Assert.Equal("", s.Email.Email);
        Assert.Equal((MainScreenTexts.EnterEmailText, UiColor.White), (s.Ui.Text("EmailButtonLabel"), s.Ui.Color("EmailButtonLabel")));
        Assert.Equal("", s.Customer.EmailInput!.Text);
        Assert.Equal("", s.Ui.Text("VideoDetails"));
        Assert.False(s.Ui.IsActive("SubmittingSketches"));
        // A spinner tween may stay in the running list as long as it is paused. An empty list
        // passes too.
        Assert.All(s.Ui.Tweens.Running.Where(t => t.Kind == "rotate-z"), t => Assert.True(t.IsPaused));

        // The emptied field is checked again, so Done on it is refused (the last check was of the sent address).
        Assert.False(s.Customer.CanSubmit);
    }

    [Fact]
    public void AFullOrderReachesTheServerByteForByteAndLeavesTheScreenReady()
    {
        using var s = new OrderFlowScene(fixture);
        // The watermark is as large as the sketch and has one row of 200 set pixels. The copy
        // saved to the gallery is checked below for the same 1590 x 2120.
        var watermark = new RgbaImage(1590, 2120);
        for (var x = 0; x < 200; x++)
        {
            watermark.SetPixel(x, 10, new PixelColor(1, 1, 1, 1));
        }

        watermark.Apply();
        s.H.App.Session.SelectedEvent = s.H.App.Session.SelectedEvent with { Watermark = EventWatermark.FromPicture(watermark) };
        var sketch = s.PickSketch(1590, 2120);
        s.PickVideo();
        s.EnterEmail(Customer);
        Assert.Same(s.Ui.Find("SubmitButton"), s.Ui.Focused);

        // No frame runs between the key press and the next three checks, so the panel, its first
        // text and the turning spinner must all be there as soon as the key is handled.
        s.Ui.PressKey(Key.Enter, KeyModifiers.Control);
        Assert.True(s.Ui.IsActive("SubmittingSketches"));
        Assert.Equal(SubmittingPanel.PreparingText, s.Ui.Text("SubmittingStatus"));
        Assert.Contains(s.Ui.Tweens.Running, t => t.Kind == "rotate-z" && !t.IsPaused);
        s.Ui.RunFrames(1);
        Assert.True(s.Ui.Ui.IsCovered(s.Ui.Find("LogoutButton")), "the panel is modal");
        Assert.Null(s.Ui.Focused);
        s.UntilSubmitted();

        var box = s.Dialogs.Single("Sketch Submitted");
        Assert.Equal("The sketch with email " + Customer + " has been successfully submitted!", box.Text);
        var order = Stored(s.Server, Customer);
        Assert.Equal(11, order.Parts.Count);
        Assert.Equal(("412", "1", OrderFlowScene.ArtistId), (order.EventId, order.IsHiRes, order.ArtistId));
        Assert.Equal(s.VideoBytes, File.ReadAllBytes(order.VideoPath));
        // The expected bytes come from encoding the picked picture again at the same quality. The
        // check therefore holds only while the encoder gives equal bytes for equal pixels and the
        // upload uses Utilities.JpegQuality.
        Assert.Equal(ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality), File.ReadAllBytes(order.ImagePath));
        var saved = Assert.Single(s.Gallery.Saved);
        Assert.Equal((CreateWatermark.WatermarkedAlbum, 1590, 2120), (saved.Album, saved.Image.Width, saved.Image.Height));
        Assert.Empty(s.H.App.Cache.CachedOrders);
        Assert.Empty(s.H.App.Log.Errors);
        AssertReadyForTheNextCustomer(s);

        box.Press("OK");
        // With the box gone, the keyboard alone must lead to a refusal: the address was emptied
        // with the order, so this Enter ends in an ERROR box and does not reuse the sent customer.
        s.Ui.PressKey(Key.E);
        s.Ui.RunFor(0.4);
        s.Ui.PressKey(Key.Enter);
        Assert.Equal("ERROR", s.Dialogs.Top?.Title);
    }

    [Fact]
    public void ARefusedOrderIsCachedAndListedOnceItsBoxIsDismissed()
    {
        using var s = new OrderFlowScene(fixture, videoLength: 20_000);
        s.Server.Faults.Set("submit", Fault.Status(500));
        s.PickSketch();
        s.PickVideo();
        s.EnterEmail(Customer);
        s.Ui.Click("SubmitButton");
        s.UntilSubmitted();

        var box = s.Dialogs.Single("Error Submitting Sketch");
        Assert.Equal(("The sketch could not be submitted. It has been saved to the cache, where you may resubmit it later.\n\nThe server refused it (status 500).", "OK"), (box.Text, box.Buttons[0]));
        AssertReadyForTheNextCustomer(s);
        box.Press("OK");
        // The cached list is read only after this call. The single entry must name the picked
        // video by its own path and keep the event id, so that the order can be sent again.
        s.H.App.Orders.GetCachedOrders();
        var cached = Assert.Single(s.H.App.Cache.CachedOrders);
        Assert.Equal((Customer, s.VideoPath, "412"), (cached.UserEmail, cached.VideoPath, cached.EventId));
        Assert.DoesNotContain(s.Server.Records.Submissions, o => o.Email == Customer);
    }

    public static TheoryData<string, string> FailureCauses => new()
    {
        { "time-out", "The request has timed out and could not be submitted. It has been saved to the cache, where you may resubmit it later.\n\nThe server did not answer within 2 seconds." },
        { "status 503", "The sketch could not be submitted. It has been saved to the cache, where you may resubmit it later.\n\nThe server refused it (status 503)." },
        { "reset", "The sketch could not be submitted. It has been saved to the cache, where you may resubmit it later.\n\nThe connection dropped before the server answered." },
        { "status 201", "The sketch could not be submitted. It has been saved to the cache, where you may resubmit it later.\n\nThe server answered without confirming it (status 201)." },
        { "empty 200", "The sketch could not be submitted. It has been saved to the cache, where you may resubmit it later.\n\nThe server answered without confirming it (status 200, no text)." },
    };

    /// <summary>
    /// Each row pairs a fault with the whole text of the box. The first paragraph differs only for
    /// the time-out; the second names the cause. The 201 and the empty 200 show that a success
    /// status alone does not count as sent: the answer must also confirm the order.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureCauses))]
    public void TheFailureBoxSaysTheCauseAndOnlyATimeOutSpeaksOfATimeOut(string fault, string text)
    {
        // The time-out of 2 is the number quoted in the time-out row ("within 2 seconds"), so the
        // two must change together.
        using var s = new OrderFlowScene(fixture, configure: c => c.WebRequestTimeout = 2, videoLength: 2000);
        // A name without an arm of its own falls through to the empty 200, so a new row in
        // FailureCauses needs a new arm here.
        s.Server.Faults.Set("submit", fault switch
        {
            "time-out" => Fault.Timeout(),
            "status 503" => Fault.Status(503),
            "reset" => Fault.ResetBeforeAnswer(),
            "status 201" => Fault.Status(201),
            _ => Fault.EmptyOk(),
        });
        s.PickSketch();
        s.PickVideo();
        s.EnterEmail(Customer);
        s.Ui.Click("SubmitButton");
        s.UntilSubmitted();

        Assert.Equal(text, s.Dialogs.Single("Error Submitting Sketch").Text);
        s.Server.Faults.ClearAll();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SendLaterAfterThreeSecondsSetsTheOrderAsideAndItArrivesOnceInTheBackground(bool byKey)
    {
        var customer = (byKey ? "key-" : "tap-") + Customer;
        using var s = new OrderFlowScene(fixture, videoLength: 2000);
        // The answer is held back so that the upload is still running when the button is due; an
        // early answer would close the panel first.
        s.Server.Faults.Set("submit", Fault.Delay(1500));
        s.PickSketch();
        s.PickVideo();
        s.EnterEmail(customer);
        // Set by hand so that the check further down can tell that setting an order aside leaves
        // the connection status alone.
        s.H.Client.Connection.Status = ConnectionStatus.Connected;
        s.Ui.Click("SubmitButton");
        s.H.Until(() => s.H.Client.Uploads.NewOrderCall is not null, "the upload to start");

        // Steps of 0.05 seconds bracket the three-second mark: about 58 frames reach 2.9 seconds
        // with the button still hidden, and 4 more reach 3.1 with it shown. Waiting for the upload
        // call first keeps the time before it out of this count.
        s.Ui.RunFor(2.9, 0.05f);
        Assert.False(s.Ui.IsActive(SendLaterButton.ButtonName));
        s.Ui.RunFor(0.2, 0.05f);
        Assert.True(s.Ui.IsActive(SendLaterButton.ButtonName));
        if (byKey)
        {
            // Plain Enter must be enough here, with no Control and no click on the button first.
            s.Ui.PressKey(Key.Enter);
        }
        else
        {
            Assert.True(s.Ui.Click(SendLaterButton.ButtonName));
        }

        s.Ui.RunFor(0.1);

        // The screen is free for the next customer; the order is cached under the attempt's name and goes on.
        var box = s.Dialogs.Single(SendLaterButton.SetAsideTitle);
        Assert.Equal(SendLaterButton.SetAsideText(customer), box.Text);
        Assert.False(s.Ui.IsActive("SubmittingSketches"));
        Assert.False(s.H.Client.Uploads.IsSubmittingSketch);
        AssertReadyForTheNextCustomer(s);
        // The order is still on its way after the frames run by the ready check. Its cache name
        // ties the log line to this attempt.
        var late = Assert.Single(s.H.Client.Uploads.Late.Running);
        Assert.Contains(s.H.App.Log.Lines, l => l.StartsWith("SEND LATER: the order " + late.CacheName, StringComparison.Ordinal));
        Assert.Equal(ConnectionStatus.Connected, s.H.Client.Connection.Status);
        box.Press("OK");

        // Once the late answer is in, the cache entry must be gone and the server must hold one
        // record not marked as a duplicate. Together these show that the order was neither lost
        // nor sent twice.
        s.H.Until(() => s.H.Client.Uploads.Late.Running.Count == 0, "the late answer");
        s.H.App.Orders.GetCachedOrders();
        Assert.Empty(s.H.App.Cache.CachedOrders);
        Assert.False(Stored(s.Server, customer).IsDuplicate);
        s.Server.Faults.ClearAll();
    }

    [Fact]
    public void AnOrderWithoutAVideoIsSentWithAnEmptyVideo()
    {
        using var s = new OrderFlowScene(fixture);
        s.PickSketch();
        s.EnterEmail("no-video-" + Customer);
        s.Ui.PressKey(Key.Enter, KeyModifiers.Control);
        s.UntilSubmitted();

        Assert.Equal("Sketch Submitted", s.Dialogs.Top?.Title);
        // The video part is not left out when there is no video: it is sent with an empty file
        // name and a length of 0.
        var video = Assert.Single(Stored(s.Server, "no-video-" + Customer).Parts, p => p.Name == "video");
        Assert.Equal(("", 0L), (video.FileName, video.Length));
    }

    [Fact]
    public void TheChecksRunInOrderAndStopAtTheFirstThatFails()
    {
        using var s = new OrderFlowScene(fixture);
        // The rows follow the order of the checks: address, then sketch, then proportion. The
        // first row lacks both inputs and must complain of the address only. "a@b" is enough to
        // pass the address check, which lets the last two rows reach the later ones.
        var cases = new (string? Email, RgbaImage? Sketch, string Title)[]
        {
            (null, null, "Invalid Email"),
            ("", OrderFlowScene.Picture(3, 4), "Invalid Email"),
            ("maria.example.com", OrderFlowScene.Picture(3, 4), "Invalid Email"),
            ("a@b", null, "No Sketch Uploaded"),
            ("a@b", OrderFlowScene.Picture(400, 300), "Incorrect Size"),
        };
        foreach (var (email, sketch, title) in cases)
        {
            Assert.False(s.Submission.CanSubmitSketch("412", "x", email, sketch));
            var box = s.Dialogs.Single(title);
            if (title == "Incorrect Size")
            {
                Assert.Equal("The image you uploaded is not the correct size. Please ensure that the sketch size is 1590 x 2120.\n\nThe picked sketch is 400 x 300 (its width is 1.33 of its height); a sketch needs the proportion 3:4, a width of 0.74 to 0.76 of its height, such as 1590 x 2120.", box.Text);
            }

            // Three rows share the title "Invalid Email" and the lookup expects a single box, so
            // each one is dismissed before the next row runs.
            box.Press("OK");
        }

        Assert.Contains("Incorrect image size. The current size is 0", s.H.App.Log.Lines);
        // Missing event values do not stop an order here, and the proportion counts, not the pixel
        // size: 3 / 4 = 0.75 lies within 0.74 to 0.76.
        Assert.True(s.Submission.CanSubmitSketch(null, null, "a@b", OrderFlowScene.Picture(3, 4)));

        // Through the button: nothing is sent and the inputs stay as they were.
        var kept = s.PickSketch();
        s.Ui.Click("SubmitButton");
        Assert.Equal("Invalid Email", s.Dialogs.Top?.Title);
        Assert.Same(kept, s.Upload.Sketch);
        Assert.False(s.H.Client.Uploads.IsSubmittingSketch);
        Assert.False(s.Ui.IsActive("SubmittingSketches"));
    }

    [Fact]
    public void SubmitWhileAnUploadRunsIsRefusedWithTheErrorBox()
    {
        using var s = new OrderFlowScene(fixture);
        s.PickSketch();
        s.EnterEmail(Customer);

        // A cached order is being sent: the one flag that guards both kinds of upload is set.
        s.H.Client.Uploads.IsSubmittingSketch = true;
        s.Ui.Click("SubmitButton");

        var box = s.Dialogs.Single("Error");
        Assert.Equal("You are already submitting a sketch. Please wait before submitting another sketch.", box.Text);
        // A refusal is not an outcome: the panel stays shut and the sketch and address are kept,
        // so the same order can be submitted again later.
        Assert.False(s.Ui.IsActive("SubmittingSketches"));
        Assert.NotNull(s.Upload.Sketch);
        Assert.Equal(Customer, s.Email.Email);
    }

    [Fact]
    public void InTheModeThatSendsNothingThePanelDoesNotStayAndAFadingPreviewStaysOut()
    {
        using var s = new OrderFlowScene(fixture, configure: st =>
        {
            st.AppMode = AppMode.TestNoSubmission;
            st.AllowInsecureHttp = true;
        });
        s.EnterEmail(Customer);
        // The sketch is picked last and only 0.4 seconds pass before the submit, so its preview is
        // still fading in when the inputs are cleared.
        s.PickSketch();
        s.Ui.RunFor(0.4);
        s.Ui.PressKey(Key.Enter, KeyModifiers.Control);

        // Read straight after the key press with no wait, because in this mode the outcome comes
        // without a server answer.
        Assert.Equal("Sketch Submitted", s.Dialogs.Top?.Title);
        Assert.False(s.Ui.IsActive("SubmittingSketches"));
        // Three more seconds give a fade that was not stopped the time to bring the preview back.
        s.Ui.RunFor(3);
        Assert.Equal(0f, s.Ui.Alpha("SketchPreview"));
        AssertReadyForTheNextCustomer(s);
    }

    [Fact]
    public void AnUploadThatEndsAfterTheScreenWasLeftIsStillLoggedAndCached()
    {
        using var s = new OrderFlowScene(fixture, configure: st => st.WebRequestTimeout = 4, videoLength: 20_000);
        s.Server.Faults.Set("submit", Fault.Timeout());
        s.PickSketch();
        s.PickVideo();
        s.EnterEmail(Customer);
        s.Ui.Click("SubmitButton");
        // The upload must be under way before the screen is left, or the test would not cover an
        // outcome that arrives on another screen.
        s.H.Until(() => s.H.Client.Uploads.CurrentUpload is not null, "the upload");

        s.Ui.CurrentScreen!.FindComponent<MainManager>()!.LoadLogin();
        s.H.Until(() => s.Ui.CurrentScreenName == "Login", "the login screen");
        s.H.Until(() => s.Dialogs.Top?.Title == "Error Submitting Sketch", "the outcome");

        Assert.Contains(s.H.App.Log.Lines, l => l.StartsWith("Is Submitting Sketch = ", StringComparison.Ordinal));
        s.Dialogs.Press("OK");
        s.Ui.RunFor(0.5);
        s.H.App.Orders.GetCachedOrders();
        Assert.Single(s.H.App.Cache.CachedOrders, o => o.UserEmail == Customer);
        Assert.Empty(s.H.App.Log.Errors);
    }

    [Fact]
    public void AFileDroppedWhileTheOrderIsSentIsKeptForTheNextCustomer()
    {
        using var s = new OrderFlowScene(fixture);
        var sent = s.PickSketch(1590, 2120);
        s.PickVideo();
        s.EnterEmail(Customer);
        var next = Quorvel.Tests.Desktop.MediaFixtures.Write(Path.Combine(s.H.App.DataDir, "drop"), "next-customer.png", Quorvel.Tests.Desktop.MediaFixtures.Png(), 0);
        var nextSketch = OrderFlowScene.Picture(1590, 2120);
        // The gallery hands out this very picture for the dropped path, which lets the test
        // recognise it later by reference.
        s.Gallery.Images[next] = nextSketch;

        s.Ui.Click("SubmitButton");
        Assert.True(s.Ui.IsActive("SubmittingSketches"));
        s.Ui.DropFiles(next);
        // The drop must not replace the sketch while it is being sent; the dropped one takes its
        // place only after the outcome and a few frames.
        Assert.Same(sent, s.Upload.Sketch);
        s.UntilSubmitted();
        s.Ui.RunFrames(2);

        Assert.Equal("Sketch Submitted", s.Dialogs.Top?.Title);
        Assert.Equal(ImageCodecs.EncodeJpeg(sent, Utilities.JpegQuality), File.ReadAllBytes(Stored(s.Server, Customer).ImagePath));
        Assert.Same(nextSketch, s.Upload.Sketch);
        // The address is cleared although a new sketch is in place, so the shared ready check,
        // which expects no sketch, cannot be used here.
        Assert.Equal("", s.Email.Email);
    }

    [Fact]
    public void TheProgressBarFollowsASlowUpload()
    {
        using var s = new OrderFlowScene(fixture, videoLength: 24_000_000);
        s.Server.Faults.Set("submit", Fault.SlowBody(8_000_000));
        s.PickSketch();
        s.PickVideo();
        s.EnterEmail(Customer);
        s.Ui.Click("SubmitButton");

        var fill = s.Ui.Find("ProgressFill");
        var widths = new List<float>();
        var texts = new HashSet<string>();
        // The condition doubles as a sampler: each time it is asked, it records the bar and the
        // texts, then reports whether the upload has ended. Samples are taken only while the panel
        // is shown.
        s.H.Until(
            () =>
            {
                if (s.Ui.IsActive("SubmittingSketches"))
                {
                    widths.Add(fill.Rect.Width);
                    texts.Add(s.Ui.Text("SubmittingStatus") + " | " + s.Ui.Text("ProgressBytes") + " | " + s.Ui.Text("ProgressPercent"));
                }

                return !s.H.Client.Uploads.IsSubmittingSketch;
            },
            "the end of the slow upload");

        Assert.Equal("Sketch Submitted", s.Dialogs.Top?.Title);
        // Equal to its own sorted copy means that the bar never moved backwards; repeated widths
        // are allowed.
        Assert.Equal(widths.Order(), widths);
        // Widths near empty or full do not count. Samples of 0, 140, 280 and 560 leave two values
        // and pass, while a jump from 0 to 560 leaves none and fails.
        var between = widths.Where(w => w is > 1 and < 559).Distinct().ToList();
        Assert.True(between.Count >= 2, "the bar stood still: " + string.Join(", ", widths.Distinct()));
        // While the order is being prepared, the byte and percent texts are empty, which leaves
        // only the separators.
        Assert.Contains(SubmittingPanel.PreparingText + " |  | ", texts);
        Assert.Contains(texts, t => t.StartsWith("Sending the order… | ", StringComparison.Ordinal) && t.Contains(" MB of 24.", StringComparison.Ordinal) && t.EndsWith(" %", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExceptionInTheMiddleOfAnUploadFreesTheUploadPlaceAndTheNextSUBMITGoesOut()
    {
        using var s = new OrderFlowScene(fixture);
        s.H.App.Session.SelectedEvent = s.H.App.Session.SelectedEvent with { Watermark = EventWatermark.FromPicture(new RgbaImage(30, 40)) };
        var client = s.H.Client;

        // No sketch: the upload takes its place, writes its outbox entry, then the watermarked copy throws.
        var failed = new Quorvel.Tests.Submit.Outcome();
        // Calling the uploads directly goes round the screen's checks, which would have refused an
        // order without a sketch.
        var task = client.StartTask(client.Uploads.SubmitSketchAndVideo("412", 1, OrderFlowScene.ArtistId, "early@example.com", null!, s.VideoPath, failed.Record));
        Assert.True(client.Uploads.IsSubmittingSketch);
        s.H.Until(() => task.IsDone, "the failed upload to end");
        // The outcome callback is not called when the routine throws; the failure shows only in
        // the error log, and the flag must still be released or each later submit would be
        // refused.
        Assert.Equal(0, failed.Calls);
        Assert.Contains(s.H.App.Log.Errors, l => l.StartsWith("A frame task of NetworkManager failed", StringComparison.Ordinal));
        Assert.False(client.Uploads.IsSubmittingSketch);

        s.PickSketch(1590, 2120);
        s.PickVideo();
        s.EnterEmail(Customer);
        s.Ui.Click("SubmitButton");
        Assert.True(s.Ui.IsActive("SubmittingSketches"));
        s.UntilSubmitted();

        // The history is searched, not just the top box, so a refusal shown earlier would be found
        // as well.
        Assert.DoesNotContain(s.Dialogs.History, d => d.Text == MainScreenTexts.AlreadySubmittingText);
        Assert.Equal("The sketch with email " + Customer + " has been successfully submitted!", s.Dialogs.Single("Sketch Submitted").Text);
        // Called only for its assertion that one such order reached the server.
        Stored(s.Server, Customer);
    }
}
