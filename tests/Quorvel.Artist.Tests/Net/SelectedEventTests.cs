/*
 * Runs LoadSelectedEvent against a server of the test's own and checks what reaches the session,
 * the log and the dialogs. CreateApp stores one thumbnail and one watermark, Event turns JSON into
 * an element, and Load drives the routine until Outcome has been called. The thumbnail enters the
 * session before the watermark has arrived, while the id and name follow only when both are there.
 * That is why a failed watermark leaves a new thumbnail beside the earlier fields. A failed
 * thumbnail ends silently; a failed watermark shows an error box.
 */
using System.Text.Json;
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

public sealed class SelectedEventTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A raw literal, so the backslashes reach the JSON parser as typed. There \\n stands for a
    /// backslash and an n, which the loader turns into a line break just as it does &lt;br&gt;:
    /// tos_content ends up as three lines.
    /// </summary>
    private const string EventJson = """
        {"id":31,"name":"Caf\u00e9 \"Nord\" Fair","event_tag":"#nord","original_thumb":"thumb-31.png",
         "hi_res_watermark":"mark-31.png","is_tos_url":0,"tos_content":"Line one<br>Line two\\nLine three",
         "tos_prompt":"By entering<br>you agree"}
        """;

    /// <summary>
    /// Counts the calls as well as keeping the last result, so a callback that runs twice is
    /// noticed.
    /// </summary>
    private sealed class Outcome
    {
        public int Calls;
        public bool Success;

        public void Record(bool success)
        {
            Calls++;
            Success = success;
        }
    }

    private TestApp CreateApp(Action<AppSettings>? configure = null)
    {
        var app = fixture.CreateApp(s =>
        {
            s.ImageUrl = fixture.Server.ImageBucketUrl;
            s.WatermarkUrl = fixture.Server.WatermarkBucketUrl;
            // Runs last, so a test can override the bucket addresses set above.
            configure?.Invoke(s);
        });
        // The two pictures have different sizes, 4 by 3 and 6 by 8, so a mix-up of thumbnail and
        // watermark would show in the checks.
        fixture.Server.PutObject("quorvel-image", "thumb-31.png", ImageCodecs.EncodePng(new RgbaImage(4, 3)), "image/png");
        fixture.Server.PutObject("quorvel-watermark", "mark-31.png", ImageCodecs.EncodePng(new RgbaImage(6, 8)), "image/png");
        return app;
    }

    private static JsonElement Event(string json = EventJson)
    {
        using var document = JsonDocument.Parse(json);
        // Clone detaches the element from the document, which is disposed on return; reading an
        // uncloned element afterwards would throw.
        return document.RootElement.Clone();
    }

    private static Outcome Load(TestApp app, NetworkManager client, JsonElement loadedEvent, int id = 31)
    {
        var outcome = new Outcome();
        client.StartTask(client.LoadSelectedEvent(id, loadedEvent, outcome.Record));
        // Each frame is 1/256 s, so 20000 frames allow about 78 simulated seconds before the wait
        // counts as failed.
        Assert.True(app.Clock.RunUntil(() => outcome.Calls > 0, 0.25f / 64, maxFrames: 20000));
        return outcome;
    }

    [Fact]
    public void BothPicturesAndEveryFieldAreLoadedWithTheServersExactCharacters()
    {
        using var app = CreateApp();
        var client = app.Client;

        var outcome = Load(app, client, Event());

        Assert.True(outcome.Success);
        Assert.Equal(1, outcome.Calls);
        var selected = app.Session.SelectedEvent;
        Assert.Equal((4f, 3f), (selected.Thumbnail!.Width, selected.Thumbnail.Height));
        Assert.Equal((0.5f, 0.5f), (selected.Thumbnail.PivotX, selected.Thumbnail.PivotY));
        Assert.Equal((6f, 8f), (selected.Watermark!.Width, selected.Watermark.Height));
        Assert.Equal("31", selected.Id);
        // Name and tag keep the JSON form with quotes and escapes, whereas the terms texts below
        // are decoded and have their line-break markers replaced.
        Assert.Equal("\"Caf\\u00e9 \\\"Nord\\\" Fair\"", selected.Name);
        Assert.Equal("\"#nord\"", selected.Tag);
        Assert.Equal(0, selected.TermsMode);
        Assert.Equal("Line one\nLine two\nLine three", selected.TermsContent);
        Assert.Equal("By entering\nyou agree", selected.TermsPrompt);
        Assert.True(client.HasLoadedEventImages);
        // The log line carries the prompt before cleaning, so <br> is still in it.
        Assert.Contains("LoadedEvent TOS Prompt: By entering<br>you agree", app.Log.Lines);
        Assert.Empty(app.Dialogs.Shown);
        // Loading an event does not by itself mark the client as connected.
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);
    }

    [Theory]
    [InlineData("\"is_tos_url\":1,", 1)]
    [InlineData("\"is_tos_url\":0,", 0)]
    [InlineData("", 0)]
    [InlineData("\"is_tos_url\":5,", 2)]
    [InlineData("\"is_tos_url\":null,", 2)]
    public void IsTosUrlMapsToTheTermsMode(string member, int expected)
    {
        using var app = CreateApp();
        var client = app.Client;
        // With two dollar signs, the first of the three opening braces is literal and the other
        // two open the hole. Each member row brings its own comma, so the empty row still gives
        // valid JSON with is_tos_url absent.
        var json = $$"""{{{member}}"original_thumb":"thumb-31.png","hi_res_watermark":"mark-31.png","name":"N"}""";

        Assert.True(Load(app, client, Event(json)).Success);

        Assert.Equal(expected, app.Session.SelectedEvent.TermsMode);
        // Missing members do not read alike: an absent event_tag becomes the empty text, an absent
        // tos_content stays null.
        Assert.Equal("", app.Session.SelectedEvent.Tag);
        Assert.Null(app.Session.SelectedEvent.TermsContent);
    }

    [Fact]
    public void AThumbnailThatArrivesWithAWatermarkThatTimesOutShowsTheBoxAndKeepsTheNewThumbnail()
    {
        using var app = CreateApp(s => s.WebRequestTimeout = 1);
        var client = app.Client;
        // This sprite marks the earlier state; the test knows that the new thumbnail has arrived
        // once the session no longer holds it.
        var earlier = new Sprite(new RgbaImage(2, 2), 0, 0, 2, 2);
        app.Session.SelectedEvent = new EventData { Name = "\"Earlier\"", Id = "5", Thumbnail = earlier };
        fixture.Server.Faults.Set("watermark", Fault.Delay(5000));
        var outcome = new Outcome();

        client.StartTask(client.LoadSelectedEvent(31, Event(), outcome.Record));
        Assert.True(app.Clock.RunUntil(() => app.Session.SelectedEvent.Thumbnail != earlier, 0.25f));
        // Each watermark cycle counts 0.1 s and takes one frame of 0.25 s: ten cycles reach one second.
        app.Clock.RunFrames(9, 0.25f);
        // Nine cycles count 0.9 s, just under the limit of 1, so the callback must still be
        // waiting. The tenth reaches it.
        Assert.Equal(0, outcome.Calls);
        app.Clock.RunFrames(1, 0.25f);

        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        var box = app.Dialogs.Single("Error");
        Assert.Equal(("Network timeout. Please try again!", "OK", false), (box.Text, box.First, box.IsChoice));
        var selected = app.Session.SelectedEvent;
        Assert.Equal((4f, 3f), (selected.Thumbnail!.Width, selected.Thumbnail.Height));
        Assert.Null(selected.Watermark);
        // Name and id still belong to the earlier event, because they are replaced only after both
        // pictures have loaded.
        Assert.Equal("\"Earlier\"", selected.Name);
        Assert.Equal("5", selected.Id);
        Assert.False(client.HasLoadedEventImages);
    }

    [Fact]
    public void WithATimeOutOfTenTheThumbnailIsGivenUpAfterAHundredCyclesSilently()
    {
        using var app = CreateApp(s => s.WebRequestTimeout = 10);
        var client = app.Client;
        fixture.Server.Faults.Set("image", Fault.Delay(20000));
        var outcome = new Outcome();

        client.StartTask(client.LoadSelectedEvent(31, Event(), outcome.Record));
        // A thumbnail cycle is the 0.1 s wait (one frame of 0.125 s) plus one more frame; cycle k ends at frame 2k - 1.
        app.Clock.RunFrames(198, 0.125f);
        // At 0.1 s a cycle, ten seconds take 100 cycles, and cycle 100 ends at frame 2 * 100 - 1 =
        // 199. After 198 frames nothing may have been reported; the next frame must report it.
        Assert.Equal(0, outcome.Calls);
        app.Clock.RunFrames(1, 0.125f);

        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Null(app.Session.SelectedEvent.Thumbnail);
    }

    [Fact]
    public void ThumbnailFailuresCallBackFalseWithoutABox()
    {
        using var app = CreateApp();
        var client = app.Client;

        fixture.Server.Faults.Set("image", Fault.ResetBeforeAnswer());
        Assert.False(Load(app, client, Event()).Success);
        // The status is 200, so only the decoding can fail here, unlike the broken connection
        // before it.
        fixture.Server.Faults.Set("image", Fault.Respond(200, "not a picture"));
        Assert.False(Load(app, client, Event()).Success);
        // Without this the fault set above would still answer, and the missing object would not be
        // what is tested.
        fixture.Server.Faults.ClearAll();
        Assert.False(Load(app, client, Event(EventJson.Replace("thumb-31.png", "missing.png", StringComparison.Ordinal))).Success);

        Assert.Empty(app.Dialogs.Shown);
        Assert.Null(app.Session.SelectedEvent.Thumbnail);
    }

    [Fact]
    public void WatermarkFailuresShowTheDownloadErrorOrTheMissingPictureBox()
    {
        using var app = CreateApp();
        var client = app.Client;

        fixture.Server.Faults.Set("watermark", Fault.Status(500));
        Assert.False(Load(app, client, Event()).Success);
        var error = app.Dialogs.Single("Error");
        Assert.StartsWith("HTTP/1.1 500", error.Text, StringComparison.Ordinal);
        // Dismisses the first box, so that the Single call further down finds only the one from
        // the second failure.
        error.Press();

        fixture.Server.Faults.Set("watermark", Fault.Respond(200, "not a picture"));
        Assert.False(Load(app, client, Event()).Success);
        Assert.Equal("There was a problem loading the watermark image for this event.", app.Dialogs.Single("Error").Text);
        Assert.False(client.HasLoadedEventImages);
    }
}
