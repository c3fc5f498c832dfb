using System.Text.Json;
using Quorvel.Ui.Images;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

public sealed class SelectedEventTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string EventJson = """
        {"id":31,"name":"Caf\u00e9 \"Nord\" Fair","event_tag":"#nord","original_thumb":"thumb-31.png",
         "hi_res_watermark":"mark-31.png","is_tos_url":0,"tos_content":"Line one<br>Line two\\nLine three",
         "tos_prompt":"By entering<br>you agree"}
        """;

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
            configure?.Invoke(s);
        });
        fixture.Server.PutObject("quorvel-image", "thumb-31.png", ImageCodecs.EncodePng(new RgbaImage(4, 3)), "image/png");
        fixture.Server.PutObject("quorvel-watermark", "mark-31.png", ImageCodecs.EncodePng(new RgbaImage(6, 8)), "image/png");
        return app;
    }

    private static JsonElement Event(string json = EventJson)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.Clone();
    }

    private static Outcome Load(TestApp app, NetworkManager client, JsonElement loadedEvent, int id = 31)
    {
        var outcome = new Outcome();
        client.StartTask(client.LoadSelectedEvent(id, loadedEvent, outcome.Record));
        Assert.True(app.Clock.RunUntil(() => outcome.Calls > 0, 0.25f / 64, maxFrames: 20000));
        return outcome;
    }

    [Fact]
    public void Both_pictures_and_every_field_are_loaded_with_the_servers_exact_characters()
    {
        using var app = CreateApp();
        var client = app.Client;

        var outcome = Load(app, client, Event());

        Assert.True(outcome.Success);
        Assert.Equal(1, outcome.Calls);
        var selected = app.Session.SelectedEvent;
        Assert.Equal((4f, 3f), (selected.event_thumbnail!.Width, selected.event_thumbnail.Height));
        Assert.Equal((0.5f, 0.5f), (selected.event_thumbnail.PivotX, selected.event_thumbnail.PivotY));
        Assert.Equal((6f, 8f), (selected.event_watermark!.Width, selected.event_watermark.Height));
        Assert.Equal("31", selected.event_id);
        Assert.Equal("\"Caf\\u00e9 \\\"Nord\\\" Fair\"", selected.event_name);
        Assert.Equal("\"#nord\"", selected.event_tag);
        Assert.Equal(0, selected.is_TOS_URL);
        Assert.Equal("Line one\nLine two\nLine three", selected.TOS_Content);
        Assert.Equal("By entering\nyou agree", selected.TOS_Prompt);
        Assert.True(client.hasLoadedEventImages);
        Assert.Contains("LoadedEvent TOS Prompt: By entering<br>you agree", app.Log.Lines);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Equal(Utilities.connectionStatuses.NotConnected, client.ConnectionStatus);
    }

    [Theory]
    [InlineData("\"is_tos_url\":1,", 1)]
    [InlineData("\"is_tos_url\":0,", 0)]
    [InlineData("", 0)]
    [InlineData("\"is_tos_url\":5,", 2)]
    [InlineData("\"is_tos_url\":null,", 2)]
    public void Is_tos_url_maps_to_the_terms_mode(string member, int expected)
    {
        using var app = CreateApp();
        var client = app.Client;
        var json = $$"""{{{member}}"original_thumb":"thumb-31.png","hi_res_watermark":"mark-31.png","name":"N"}""";

        Assert.True(Load(app, client, Event(json)).Success);

        Assert.Equal(expected, app.Session.SelectedEvent.is_TOS_URL);
        Assert.Equal("", app.Session.SelectedEvent.event_tag);
        Assert.Null(app.Session.SelectedEvent.TOS_Content);
    }

    [Fact]
    public void A_thumbnail_that_arrives_with_a_watermark_that_times_out_shows_the_box_and_keeps_the_new_thumbnail()
    {
        using var app = CreateApp(s => s.WebRequestTimeout = 1);
        var client = app.Client;
        var earlier = new Sprite(new RgbaImage(2, 2), 0, 0, 2, 2);
        app.Session.SelectedEvent = new EventData { event_name = "\"Earlier\"", event_id = "5", event_thumbnail = earlier };
        fixture.Server.Faults.Set("watermark", Fault.Delay(5000));
        var outcome = new Outcome();

        client.StartTask(client.LoadSelectedEvent(31, Event(), outcome.Record));
        Assert.True(app.Clock.RunUntil(() => app.Session.SelectedEvent.event_thumbnail != earlier, 0.25f));
        // Each watermark cycle counts 0.1 s and takes one frame of 0.25 s: ten cycles reach one second.
        app.Clock.RunFrames(9, 0.25f);
        Assert.Equal(0, outcome.Calls);
        app.Clock.RunFrames(1, 0.25f);

        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        var box = app.Dialogs.Single("Error");
        Assert.Equal(("Network timeout. Please try again!", "OK", false), (box.Text, box.First, box.IsChoice));
        var selected = app.Session.SelectedEvent;
        Assert.Equal((4f, 3f), (selected.event_thumbnail!.Width, selected.event_thumbnail.Height));
        Assert.Null(selected.event_watermark);
        Assert.Equal("\"Earlier\"", selected.event_name);
        Assert.Equal("5", selected.event_id);
        Assert.False(client.hasLoadedEventImages);
    }

    [Fact]
    public void With_a_time_out_of_ten_the_thumbnail_is_given_up_after_a_hundred_cycles_silently()
    {
        using var app = CreateApp(s => s.WebRequestTimeout = 10);
        var client = app.Client;
        fixture.Server.Faults.Set("image", Fault.Delay(20000));
        var outcome = new Outcome();

        client.StartTask(client.LoadSelectedEvent(31, Event(), outcome.Record));
        // A thumbnail cycle is the 0.1 s wait (one frame of 0.125 s) plus one more frame; cycle k ends at frame 2k - 1.
        app.Clock.RunFrames(198, 0.125f);
        Assert.Equal(0, outcome.Calls);
        app.Clock.RunFrames(1, 0.125f);

        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        Assert.Empty(app.Dialogs.Shown);
        Assert.Null(app.Session.SelectedEvent.event_thumbnail);
    }

    [Fact]
    public void Thumbnail_failures_call_back_false_without_a_box()
    {
        using var app = CreateApp();
        var client = app.Client;

        fixture.Server.Faults.Set("image", Fault.ResetBeforeAnswer());
        Assert.False(Load(app, client, Event()).Success);
        fixture.Server.Faults.Set("image", Fault.Respond(200, "not a picture"));
        Assert.False(Load(app, client, Event()).Success);
        fixture.Server.Faults.ClearAll();
        Assert.False(Load(app, client, Event(EventJson.Replace("thumb-31.png", "missing.png", StringComparison.Ordinal))).Success);

        Assert.Empty(app.Dialogs.Shown);
        Assert.Null(app.Session.SelectedEvent.event_thumbnail);
    }

    [Fact]
    public void Watermark_failures_show_the_download_error_or_the_missing_picture_box()
    {
        using var app = CreateApp();
        var client = app.Client;

        fixture.Server.Faults.Set("watermark", Fault.Status(500));
        Assert.False(Load(app, client, Event()).Success);
        var error = app.Dialogs.Single("Error");
        Assert.StartsWith("HTTP/1.1 500", error.Text, StringComparison.Ordinal);
        error.Press();

        fixture.Server.Faults.Set("watermark", Fault.Respond(200, "not a picture"));
        Assert.False(Load(app, client, Event()).Success);
        Assert.Equal("There was a problem loading the watermark image for this event.", app.Dialogs.Single("Error").Text);
        Assert.False(client.hasLoadedEventImages);
    }
}
