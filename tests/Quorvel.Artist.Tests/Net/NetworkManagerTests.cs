/*
 * Exercises the network client that a TestApp hands out, together with the static helpers that
 * clean text, read JSON members and build bucket addresses. The client tests put their settings in
 * place before the first read of app.Client, because the base address is chosen when the client is
 * made. Routines are handed to StartTask, and the one that spans frames is pushed on by the test
 * clock. The helper tests need no app: they compare literal input with the exact result.
 */
using System.Collections;
using System.Text.Json;
using Quorvel.Ui.Runtime;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

public sealed class NetworkManagerTests
{
    [Theory]
    [InlineData(AppMode.Offline, "")]
    [InlineData(AppMode.Localhost, "http://127.0.0.1:3000/")]
    [InlineData(AppMode.TestNoSubmission, "https://test-api.quorvel.example/")]
    [InlineData(AppMode.TestWithSubmission, "https://test-api.quorvel.example/")]
    [InlineData(AppMode.Production, "https://api.quorvel.example/")]
    public void TheModeChoosesTheBaseUrlOnceAndLogsIt(AppMode mode, string expected)
    {
        using var app = TestApp.Create(s => s.AppMode = mode);
        var client = app.Client;

        // The second read must give the same object. The log check below compares the whole list,
        // so making a client again would add a second line and fail there.
        Assert.Same(client, app.Client);
        Assert.Equal(expected, client.BaseURL);
        Assert.Equal(["Using URL: " + expected], app.Log.Lines);

        // A later change of mode must not move a client that already exists: the Localhost row
        // still expects its local address here although the mode now says Production.
        client.AppMode = AppMode.Production;
        Assert.Equal(expected, client.BaseURL);
    }

    [Fact]
    public void AnUnknownModeLeavesTheBaseUrlAbsentAndComposesLikeTheEmptyText()
    {
        // C# does not check a cast to an enum, so this gives a mode outside the rows tested above.
        using var app = TestApp.Create(s => s.AppMode = (AppMode)9);
        var client = app.Client;

        // Null here, where Offline gives the empty text. AddressOf must treat both alike and
        // return the bare path.
        Assert.Null(client.BaseURL);
        Assert.Equal("artist/app/login", client.AddressOf("artist/app/login"));
        Assert.Equal("Using URL: ", app.Log.Lines[0]);
    }

    [Fact]
    public void TheRootMakesOneClientThatEveryScreenSharesWithItsState()
    {
        using var app = TestApp.Create(withUi: true);
        var first = app.Client;
        // These values are set before any screen loads, so a client made by the loading would show
        // up below as lost state.
        first.UserId = "12";
        first.LoginStatus = LoginStatus.LoggedIn;
        first.Connection.Status = ConnectionStatus.Connected;
        AppScreens.Register(app.Ui!.Ui, app.Objects);
        app.Ui.LoadScreen(LoginScreen.Name);
        app.Ui.LoadScreen(LoginScreen.Name);

        // Loading screens makes no client: the one of the root keeps its state, and its parts are the root's.
        Assert.Same(first, app.Client);
        Assert.False(first.IsDestroyed);
        Assert.Same(app.Session, first.Session);
        Assert.Same(app.Orders, first.Orders);
        Assert.Same(app.Cache, first.Orders.Cache);
        // The id was written through the client and is read back from the session, which shows
        // that UserId is kept there and not in the client.
        Assert.Equal("12", app.Session.ArtistId);
        Assert.Equal(LoginStatus.LoggedIn, first.LoginStatus);
        Assert.Equal(ConnectionStatus.Connected, first.Connection.Status);
    }

    [Fact]
    public void ConfigurationComesFromTheSettingsAndImageUrlOverridesOnlyTheBucketInUse()
    {
        using var app = TestApp.Create(s =>
        {
            // The two time-outs differ, so reading one setting in place of the other would fail.
            s.WebRequestTimeout = 7;
            s.CacheSubmissionTimeout = 9;
            s.ImageUrl = "http://127.0.0.1:4000/images";
        });
        var client = app.Client;

        Assert.Equal(7, client.WebRequestTimeout);
        Assert.Equal(9, client.CacheSubmissionTimeout);
        // The setting has no final slash and the client adds it, since picture names are appended
        // straight to this address.
        Assert.Equal("http://127.0.0.1:4000/images/", client.ImageUrl);
        // The override stops at ImageUrl: the default image address and the watermark address are
        // still built from the base address.
        Assert.Equal("http://127.0.0.1:3000/quorvel-image/", client.DefaultImageUrl);
        Assert.Equal("http://127.0.0.1:3000/quorvel-watermark/", client.WatermarkUrl);
        Assert.Equal(AppScreen.None, client.Session.PreviousScreen);
        Assert.Equal("", client.UserId);
    }

    [Fact]
    public void ATaskStartedOnTheSharedClientOutlivesTheScreenThatStartedIt()
    {
        using var app = TestApp.Create();
        var client = app.Client;
        var screen = new Screen(app.Loop);
        var steps = 0;

        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                steps++;
                yield return null;
            }
        }

        // The routine belongs to the client, not to the screen, so destroying the screen must
        // leave it running.
        client.StartTask(Routine());
        screen.Destroy();
        // The routine yields after each of its three steps, so five frames are more than it needs
        // and the count must stop at 3.
        app.Clock.RunFrames(5, 0.25f);

        Assert.Equal(3, steps);
    }

    [Fact]
    public void DownloadedEventSubscribersCanComeAndGo()
    {
        using var app = TestApp.Create();
        var client = app.Client;
        var calls = new List<string>();
        Action<bool, JsonElement?> first = (ok, _) => calls.Add("first " + ok);
        Action<bool, JsonElement?> second = (ok, _) => calls.Add("second " + ok);
        client.SubscribeToDownloadedEvents(first);
        client.SubscribeToDownloadedEvents(second);
        // Removal works by the delegate itself, which is why both handlers are held in variables.
        // Only the second may be heard afterwards.
        client.UnsubscribeFromDownloadedEvents(first);

        // Not logged in: the list fails at once, subscribers first, then the callback.
        client.StartTask(client.GetEvents((ok, list) => calls.Add($"callback {ok} {list is null}")));

        Assert.Equal(["second False", "callback False True"], calls);
    }

    /// <summary>
    /// The C# text "\\n" is a backslash followed by the letter n, not a line break. Both that pair
    /// and a lower-case &lt;br&gt; become one line break each; &lt;BR&gt; is left alone, and null
    /// comes back as null.
    /// </summary>
    [Theory]
    [InlineData("a<br>b\\nc", "a\nb\nc")]
    [InlineData("upper <BR> stays", "upper <BR> stays")]
    [InlineData("<br><br>", "\n\n")]
    [InlineData("no markers", "no markers")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void CleanJsonStringTurnsMarkersIntoLineBreaks(string? input, string? expected)
    {
        Assert.Equal(expected, NetworkManager.CleanJsonString(input));
    }

    /// <summary>
    /// A missing member gives 0, and the whole numbers 0 and 1 keep their value, also when 1 is
    /// sent as text. Other whole numbers, null and the text "null" give 2, while a fraction or a
    /// boolean gives 0.
    /// </summary>
    [Theory]
    [InlineData("""{"is_tos_url":1}""", 1)]
    [InlineData("""{"is_tos_url":0}""", 0)]
    [InlineData("""{}""", 0)]
    [InlineData("""{"is_tos_url":5}""", 2)]
    [InlineData("""{"is_tos_url":-1}""", 2)]
    [InlineData("""{"is_tos_url":null}""", 2)]
    [InlineData("""{"is_tos_url":"null"}""", 2)]
    [InlineData("""{"is_tos_url":"1"}""", 1)]
    [InlineData("""{"is_tos_url":1.5}""", 0)]
    [InlineData("""{"is_tos_url":true}""", 0)]
    public void TheTermsModeMapsIsTosUrl(string json, int expected)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(expected, NetworkManager.TermsMode(document.RootElement));
    }

    [Fact]
    public void MemberReadingsKeepTheServersExactCharacters()
    {
        using var document = JsonDocument.Parse("""{"name":"Caf\u00e9 \"Nord\"","raw":"Müller","id":12,"none":null}""");
        var e = document.RootElement;

        Assert.Equal("\"Caf\\u00e9 \\\"Nord\\\"\"", JsonMembers.JsonText(e, "name"));
        Assert.Equal("\"Müller\"", JsonMembers.JsonText(e, "raw"));
        Assert.Equal("12", JsonMembers.JsonText(e, "id"));
        Assert.Equal("", JsonMembers.JsonText(e, "missing"));

        Assert.Equal("Café \"Nord\"", JsonMembers.StringValue(e, "name"));
        Assert.Equal("12", JsonMembers.StringValue(e, "id"));
        // A JSON null reads as the text "null", while a missing member gives a null reference, so
        // callers can tell the two apart.
        Assert.Equal("null", JsonMembers.StringValue(e, "none"));
        Assert.Null(JsonMembers.StringValue(e, "missing"));
        Assert.Equal(12, JsonMembers.WholeNumber(e, "id"));
    }

    /// <summary>
    /// A slash stays a separator while the segments around it are escaped: a space becomes %20 and
    /// # becomes %23. A "." or ".." segment makes the whole result empty, and a null name gives the
    /// bucket address itself.
    /// </summary>
    [Theory]
    [InlineData("thumb.png", "http://b/quorvel-image/thumb.png")]
    [InlineData("event 7/thumb #1.png", "http://b/quorvel-image/event%207/thumb%20%231.png")]
    [InlineData("../secret", "")]
    [InlineData("a/./b", "")]
    [InlineData(null, "http://b/quorvel-image/")]
    public void BucketAddressesEscapeTheNameAndNeverLeaveTheBucket(string? name, string expected)
    {
        Assert.Equal(expected, NetworkManager.BucketAddress("http://b/quorvel-image/", name));
    }

    /// <summary>
    /// Adds nothing to Behaviour; it gives the task test an object on the app's loop that can be
    /// destroyed.
    /// </summary>
    private sealed class Screen(MainLoop loop) : Behaviour(loop);
}
