/*
 * Checks the artist side of the server over HTTP: signing in at artist/app/login and listing
 * events at artist/app/events. Each test runs against a server of its own, since xUnit builds a
 * new instance of the class per test case and InitializeAsync starts the session first. Tests use
 * the seeded demo artist, or add artists and events directly on Server and then read them back
 * through Client. The JSON types are checked as well as the values, because a number sent as a
 * string would pass a looser comparison.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quorvel.Server.Tests.Support;

namespace Quorvel.Server.Tests;

public sealed class ArtistEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Made per test case, so artists and events added by one test are not seen by another. Server
    /// and Client are read from it after StartAsync has been awaited.
    /// </summary>
    private readonly ServerSession _session = new();

    private CompanyServer Server => _session.Server;

    private HttpClient Client => _session.Client;

    public Task InitializeAsync() => _session.StartAsync();

    /// <summary>
    /// The session's DisposeAsync returns a ValueTask, while xUnit's IAsyncLifetime asks for a
    /// Task.
    /// </summary>
    public Task DisposeAsync() => _session.DisposeAsync().AsTask();

    /// <summary>
    /// The second row sends the address in capitals and must still reach the same account: the
    /// email is matched without regard to case, unlike the password.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheDemoArtistLogsInAndGetsANumericIdAndAName(bool upperCaseEmail)
    {
        var email = upperCaseEmail ? Server.Demo.Email.ToUpperInvariant() : Server.Demo.Email;
        using var response = await Servers.LoginAsync(Client, email, Server.Demo.Password);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await Servers.JsonAsync(response);
        // GetInt32 would also fail on a string, but checking the kind first makes the reason plain
        // in the test's message.
        Assert.Equal(JsonValueKind.Number, body.GetProperty("id").ValueKind);
        Assert.Equal(Server.Demo.Id, body.GetProperty("id").GetInt32());
        Assert.Equal(Server.Demo.Name, body.GetProperty("name").GetString());
    }

    /// <summary>
    /// The first column just names the row in test output. The second row differs from the right
    /// password by case alone, and the last one leaves the field out where the row before sends it
    /// empty.
    /// </summary>
    public static TheoryData<string, HttpContent> RefusedLogins() => new()
    {
        { "wrong password", Form(("email", "demo.artist@quorvel.test"), ("password", "not-it")) },
        { "password in another case", Form(("email", "demo.artist@quorvel.test"), ("password", "SKETCH-AT-THE-FAIR")) },
        { "unknown email", Form(("email", "nobody@quorvel.test"), ("password", "sketch-at-the-fair")) },
        { "empty fields", Form(("email", ""), ("password", "")) },
        { "no password", Form(("email", "demo.artist@quorvel.test")) },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task AnythingButTheRightCredentialsGets401WithAJsonObjectWithoutId(string _, HttpContent content)
    {
        using var response = await Client.PostAsync("artist/app/login", content);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var body = await Servers.JsonAsync(response);
        Assert.Equal(JsonValueKind.Object, body.ValueKind);
        // The status is not the whole contract: the body must still be an object, and one without
        // an id, so that a reader looking for the id cannot take a refusal for a sign-in.
        Assert.False(body.TryGetProperty("id", out var _));
    }

    /// <summary>
    /// Each row carries the right email and password, so the way they are sent is the one thing
    /// left to refuse.
    /// </summary>
    public static TheoryData<string, HttpContent> SignInsThatAreNoForm()
    {
        var noType = new StringContent("email=demo.artist%40quorvel.test&password=sketch-at-the-fair");
        // StringContent sets text/plain by itself; clearing the header is what makes this request
        // arrive with no content type.
        noType.Headers.ContentType = null;
        return new()
        {
            { "JSON instead of a form", new StringContent("{\"email\":\"demo.artist@quorvel.test\",\"password\":\"sketch-at-the-fair\"}", Encoding.UTF8, "application/json") },
            { "form fields without a content type", noType },
            { "plain text", new StringContent("demo.artist@quorvel.test sketch-at-the-fair", Encoding.UTF8, "text/plain") },
        };
    }

    [Theory]
    [MemberData(nameof(SignInsThatAreNoForm))]
    public async Task ASignInThatIsNotAFormGets415SayingHowToSendIt(string _, HttpContent content)
    {
        using var response = await Client.PostAsync("artist/app/login", content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        var body = await Servers.JsonAsync(response);
        Assert.Equal(JsonValueKind.Object, body.ValueKind);
        Assert.False(body.TryGetProperty("id", out var _));
        // The message must name the expected encoding and must not blame the credentials, which
        // would send the caller looking in the wrong place.
        var message = body.GetProperty("message").GetString()!;
        Assert.Contains("application/x-www-form-urlencoded", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Invalid email or password", message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AddedArtistsLogInWithTheirOwnPassword()
    {
        // Letters outside ASCII in both fields show that the form encoding and the stored password
        // agree on the characters.
        var id = Server.AddArtist("zoë@quorvel.test", "ünïcode pässword", "Zoë");

        using var ok = await Servers.LoginAsync(Client, "zoë@quorvel.test", "ünïcode pässword");
        // The demo artist's password is valid on this server, but for another account, so it must
        // not open this one.
        using var refused = await Servers.LoginAsync(Client, "zoë@quorvel.test", Server.Demo.Password);

        Assert.Equal(id, (await Servers.JsonAsync(ok)).GetProperty("id").GetInt32());
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Fact]
    public async Task TheDemoArtistSeesTheThreeActiveEventsWithTheirTermsTypedAsTheAppReadsThem()
    {
        var body = await Servers.JsonAsync(await Client.GetAsync($"artist/app/events/{Server.Demo.Id}"));

        var terms = body.GetProperty("terms_of_service").GetString()!;
        Assert.Contains("<br>", terms, StringComparison.Ordinal);
        // In C# source "\\n" is a backslash followed by the letter n, so the terms must hold those
        // two characters and not a real line break.
        Assert.Contains("\\n", terms, StringComparison.Ordinal);

        var events = body.GetProperty("result").EnumerateArray().ToList();
        // The order counts too: events[0], events[1] and events[2] below stand for 412, 413 and
        // 414.
        Assert.Equal([412, 413, 414], events.Select(e => e.GetProperty("id").GetInt32()));
        Assert.All(events, e =>
        {
            Assert.Equal(JsonValueKind.Number, e.GetProperty("id").ValueKind);
            foreach (var member in new[] { "name", "event_tag", "original_thumb", "hi_res_watermark" })
            {
                Assert.Equal(JsonValueKind.String, e.GetProperty(member).ValueKind);
            }
        });

        // The three events cover the three forms of terms: 0 with the text itself, 1 with the
        // address of a page, and null for both members when there are none.
        var text = events[0];
        Assert.Equal(0, text.GetProperty("is_tos_url").GetInt32());
        Assert.Contains("<br>", text.GetProperty("tos_content").GetString()!, StringComparison.Ordinal);
        Assert.Contains("\\n", text.GetProperty("tos_content").GetString()!, StringComparison.Ordinal);

        var address = events[1];
        Assert.Equal("Café Noir Night Market", address.GetProperty("name").GetString());
        Assert.Equal(1, address.GetProperty("is_tos_url").GetInt32());
        var page = address.GetProperty("tos_content").GetString()!;
        // The address is absolute and lies on this server, so it follows the port the server got;
        // the request below proves that the page exists.
        Assert.StartsWith(Server.BaseAddress.ToString(), page, StringComparison.Ordinal);
        using var termsPage = await Client.GetAsync(page);
        Assert.Equal(HttpStatusCode.OK, termsPage.StatusCode);

        var none = events[2];
        Assert.Equal(JsonValueKind.Null, none.GetProperty("is_tos_url").ValueKind);
        Assert.Equal(JsonValueKind.Null, none.GetProperty("tos_content").ValueKind);
    }

    /// <summary>
    /// The rows are an id without an artist, a word, and an escaped "7 OR 1=1", which would list
    /// events if the id were pasted into a query as text. None is an error to the caller: the
    /// answer is 200 with an empty result.
    /// </summary>
    [Theory]
    [InlineData("99")]
    [InlineData("abc")]
    [InlineData("7%20OR%201=1")]
    public async Task AnUnknownUserGets200WithAnEmptyList(string userId)
    {
        using var response = await Client.GetAsync($"artist/app/events/{userId}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, (await Servers.JsonAsync(response)).GetProperty("result").GetArrayLength());
    }

    [Fact]
    public async Task AddedEventsKeepTheirValuesAndOnlyActiveOnesOfTheArtistAreListed()
    {
        // The four events separate the cases: 900 and 901 must be listed, 902 is left out as
        // inactive, and 903 belongs to the demo artist.
        var artist = Server.AddArtist("two@quorvel.test", "pw", "Second Artist");
        // Quotes, a backslash and accents test the JSON escaping, and 5 shows that a mode other
        // than 0 or 1 is passed on unchanged.
        Server.AddEvent(new EventSeed { Id = 900, ArtistId = artist, Name = "Fête \"Été\" \\ à Zürich", Tag = "#Été", IsTosUrl = 5, TosContent = "a<br>b\\nc", CreateImages = false });
        Server.AddEvent(new EventSeed { Id = 901, ArtistId = artist, Name = "No mode", Tag = "#x", IncludeIsTosUrl = false, CreateImages = false });
        Server.AddEvent(new EventSeed { Id = 902, ArtistId = artist, Name = "Over", Tag = "#over", Active = false, CreateImages = false });
        Server.AddEvent(new EventSeed { Id = 903, ArtistId = Server.Demo.Id, Name = "Someone else's", Tag = "#other", CreateImages = false });

        var events = (await Servers.JsonAsync(await Client.GetAsync($"artist/app/events/{artist}"))).GetProperty("result");

        Assert.Equal(2, events.GetArrayLength());
        Assert.Equal("Fête \"Été\" \\ à Zürich", events[0].GetProperty("name").GetString());
        Assert.Equal(5, events[0].GetProperty("is_tos_url").GetInt32());
        Assert.Equal("a<br>b\\nc", events[0].GetProperty("tos_content").GetString());
        // The thumbnail name is listed even though CreateImages is false for this event.
        Assert.Equal("event-900-thumb.png", events[0].GetProperty("original_thumb").GetString());
        // With IncludeIsTosUrl false the member is missing altogether, which differs from the null
        // that the demo event without terms sends.
        Assert.False(events[1].TryGetProperty("is_tos_url", out _));
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
}
