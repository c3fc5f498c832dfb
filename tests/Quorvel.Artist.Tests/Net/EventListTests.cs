/*
 * Runs NetworkManager.GetEvents against a test server and checks the event list, the default terms
 * it leaves in the session and the connection status. Most tests skip the sign-in through
 * LoggedIn, plant an answer with Faults.Set and let Fetch drive the virtual clock until the
 * callback has come. The planted fault must be set before the task starts, since the request goes
 * out from there. Time-outs are measured in frame time, so the tests decide exactly when one is
 * reached.
 */
using System.Text.Json;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

public sealed class EventListTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private sealed class Outcome
    {
        public List<string> Order { get; } = [];

        /// <summary>
        /// A count rather than a flag, so that a test can tell no callback from one and one from
        /// two.
        /// </summary>
        public int Calls;
        public bool Success;
        public JsonElement? Events;

        public void Record(bool success, JsonElement? events)
        {
            Calls++;
            Order.Add("callback");
            Success = success;
            Events = events;
        }
    }

    /// <summary>
    /// Sets the state a sign-in would leave, without sending a request; GetEvents needs the
    /// LoggedIn status, or it fails before it reaches the server.
    /// </summary>
    private static NetworkManager LoggedIn(TestApp app, string userId = "12")
    {
        var client = app.Client;
        client.LoginStatus = LoginStatus.LoggedIn;
        client.UserId = userId;
        return client;
    }

    private static Outcome Fetch(TestApp app, NetworkManager client)
    {
        var outcome = new Outcome();
        client.StartTask(client.GetEvents(outcome.Record));
        // Frames of 0.25 / 64 = 0.00390625 s, at most 20000 of them, give the answer up to 78.125
        // s of frame time. The steps are small because frame time also counts towards the
        // request's time-out.
        Assert.True(app.Clock.RunUntil(() => outcome.Calls > 0, 0.25f / 64, maxFrames: 20000));
        return outcome;
    }

    [Fact]
    public void TheDemoArtistsEventsAndTheDefaultTermsArriveAfterARealLogin()
    {
        using var app = fixture.CreateApp();
        var client = app.Client;
        var demo = fixture.Server.Demo;
        var loggedIn = false;
        client.StartTask(client.ArtistLogin(demo.Email, demo.Password, (ok, _) => loggedIn = ok));
        Assert.True(app.Clock.RunUntil(() => loggedIn));
        var seen = new List<string>();
        Action<bool, JsonElement?> subscriber = (ok, list) => seen.Add($"subscriber {ok} {list?.GetArrayLength()}");
        // Subscriber and callback write to the same list, so the final comparison proves their
        // order as well: the subscriber hears of the list before the caller's own callback does.
        client.SubscribeToDownloadedEvents(subscriber);

        var outcome = new Outcome();
        client.StartTask(client.GetEvents((ok, list) =>
        {
            seen.Add($"callback {ok} {list?.GetArrayLength()}");
            outcome.Record(ok, list);
        }));
        Assert.True(app.Clock.RunUntil(() => outcome.Calls > 0));

        Assert.True(outcome.Success);
        Assert.Equal(ConnectionStatus.Connected, client.Connection.Status);
        var events = outcome.Events!.Value;
        Assert.Equal(JsonValueKind.Array, events.ValueKind);
        Assert.True(events.GetArrayLength() > 0);
        Assert.All(events.EnumerateArray(), e => Assert.True(e.TryGetProperty("id", out _)));
        Assert.NotNull(app.Session.DefaultTerms.Content);
        var count = events.GetArrayLength();
        Assert.Equal([$"subscriber True {count}", $"callback True {count}"], seen);
    }

    /// <summary>
    /// The artist has an id and an event of its own, so the single event 4201 in the answer shows
    /// that the signed-in user's id selected the list.
    /// </summary>
    [Fact]
    public void TheRequestPathIsTheEventsPathFollowedByTheUserId()
    {
        using var app = fixture.CreateApp();
        fixture.Server.AddArtist(new ArtistSeed("artist42@example.org", "pw-42", "Artist 42", Id: 42));
        fixture.Server.AddEvent(new EventSeed { Id = 4201, ArtistId = 42, Name = "Only for 42" });
        var client = app.Client;
        var loggedIn = false;
        client.StartTask(client.ArtistLogin("artist42@example.org", "pw-42", (ok, _) => loggedIn = ok));
        Assert.True(app.Clock.RunUntil(() => loggedIn));
        Assert.Equal("42", client.UserId);

        var outcome = Fetch(app, client);

        var only = Assert.Single(outcome.Events!.Value.EnumerateArray());
        Assert.Equal(4201, only.GetProperty("id").GetInt32());
    }

    [Fact]
    public void TermsWithBrAndBackslashNBecomeThreeLinesAndAnEmptyResultIsAnEmptyList()
    {
        using var app = fixture.CreateApp();
        var client = LoggedIn(app);
        // In this raw literal the JSON text holds an escaped backslash followed by n, which parses
        // to those two characters and not to a line break. Both that pair and the br tag must
        // therefore be replaced to get One, Two and Three on separate lines.
        fixture.Server.Faults.Set("events", Fault.Respond(200, """{"terms_of_service":"One<br>Two\\nThree","result":[]}"""));

        var outcome = Fetch(app, client);

        Assert.True(outcome.Success);
        Assert.Equal("One\nTwo\nThree", app.Session.DefaultTerms.Content);
        Assert.Equal(0, outcome.Events!.Value.GetArrayLength());
    }

    [Theory]
    [InlineData("""{"terms_of_service":"T"}""", 0)]
    [InlineData("""[1,2]""", 0)]
    [InlineData("""{"result":{"id":1}}""", -1)]
    public void AnyJsonAnswerSucceedsWithAnEmptyListWhenResultIsMissingAndNoneWhenItIsNoArray(string body, int expectedLength)
    {
        using var app = fixture.CreateApp();
        var client = LoggedIn(app);
        fixture.Server.Faults.Set("events", Fault.Respond(200, body));

        var outcome = Fetch(app, client);

        Assert.True(outcome.Success);
        Assert.Equal(ConnectionStatus.Connected, client.Connection.Status);
        // The -1 stands for a null list. A missing result, or an answer that is itself an array,
        // gives length 0, while a result that is an object gives null although the call still
        // succeeds.
        Assert.Equal(expectedLength, outcome.Events?.GetArrayLength() ?? -1);
    }

    [Fact]
    public void ANonJsonAnswerFailsAndKeepsTheEarlierTerms()
    {
        using var app = fixture.CreateApp();
        var client = LoggedIn(app);
        // Terms are seeded first because an unchanged empty default could not show whether the
        // failed answer had overwritten them.
        app.Session.DefaultTerms = app.Session.DefaultTerms with { Content = "earlier terms" };
        fixture.Server.Faults.Set("events", Fault.HtmlError());

        var outcome = Fetch(app, client);

        Assert.False(outcome.Success);
        Assert.Null(outcome.Events);
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);
        Assert.Equal("earlier terms", app.Session.DefaultTerms.Content);
    }

    [Fact]
    public void NotLoggedInFailsAtOnceWithoutARequestAndLeavesTheConnectionState()
    {
        using var app = fixture.CreateApp();
        var client = app.Client;
        // Connected is set by hand as a marker: had GetEvents begun a connection attempt, the
        // status would have moved away from it.
        client.Connection.Status = ConnectionStatus.Connected;
        var before = fixture.Server.Records.RequestCount("events");
        var outcome = new Outcome();

        client.StartTask(client.GetEvents(outcome.Record));

        // No frame has run yet. StartTask carries the task through its first step at once, and the
        // refusal happens within that step.
        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        Assert.Equal(ConnectionStatus.Connected, client.Connection.Status);
        Assert.Equal(before, fixture.Server.Records.RequestCount("events"));
        Assert.Equal(["Using URL: " + fixture.BaseUrl], app.Log.Lines);
    }

    [Fact]
    public void ATimeOutFailsWhenTheFramesReachIt()
    {
        using var app = fixture.CreateApp(s => s.WebRequestTimeout = 1);
        var client = LoggedIn(app);
        fixture.Server.Faults.Set("events", Fault.Delay(3000));
        var outcome = new Outcome();

        client.StartTask(client.GetEvents(outcome.Record));
        // Three frames make 0.75 s, still under the limit of 1 s; the fourth makes exactly 1.0 and
        // ends the request. A quarter is exact in binary floating point, so no rounding blurs the
        // boundary, and the server's delay of 3000 ms keeps a real answer from coming first.
        app.Clock.RunFrames(3, 0.25f);
        Assert.Equal(0, outcome.Calls);
        Assert.Equal(ConnectionStatus.AttemptingConnection, client.Connection.Status);
        app.Clock.RunFrames(1, 0.25f);

        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);
    }
}
