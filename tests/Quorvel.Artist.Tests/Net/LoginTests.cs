/*
 * Runs NetworkManager.ArtistLogin against a test server, a closed port, a misfit TLS server and no
 * network at all. A JSON answer decides the sign-in by itself: an id signs in and stores the
 * account, anything else is a refusal. Without a JSON answer the stored account decides, and a
 * time-out fails without consulting it. Login starts the task and turns the virtual clock until
 * the callback comes; tests about timing call StartTask and RunFrames themselves. Outcome keeps
 * what the callback reported, while status, credentials and preferences are read from the app.
 */
using System.Text;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

public sealed class LoginTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private const string Email = "ana@example.org";
    /// <summary>
    /// The ä takes different bytes in different encodings, so a password that is not encoded and
    /// decoded alike on its way into and out of the credential store would fail the comparisons.
    /// </summary>
    private const string Password = "s3cret-Pässword!";

    private sealed class Outcome
    {
        /// <summary>
        /// Counts calls, so that a silent end (0) and a repeated report (2) can both be told from
        /// the single call a finished sign-in makes.
        /// </summary>
        public int Calls;
        public bool Success;
        public string? Error;

        public void Record(bool success, string error)
        {
            Calls++;
            Success = success;
            Error = error;
        }
    }

    /// <summary>
    /// Returns after the first callback. The small frames, 0.25 / 64 s, keep the frame time spent
    /// on waiting for a real answer well below the request's time-out, and 20000 of them bound the
    /// wait at 78.125 s.
    /// </summary>
    private static Outcome Login(TestApp app, NetworkManager client, string email, string password)
    {
        var outcome = new Outcome();
        client.StartTask(client.ArtistLogin(email, password, outcome.Record));
        Assert.True(app.Clock.RunUntil(() => outcome.Calls > 0, 0.25f / 64, maxFrames: 20000));
        return outcome;
    }

    [Fact]
    public void TheDemoArtistLogsInAndTheCredentialsAndUserIdAreStored()
    {
        using var app = fixture.CreateApp();
        var client = app.Client;
        var demo = fixture.Server.Demo;

        var outcome = Login(app, client, demo.Email, demo.Password);

        Assert.True(outcome.Success);
        Assert.Equal("", outcome.Error);
        Assert.Equal(1, outcome.Calls);
        Assert.Equal(demo.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), client.UserId);
        Assert.Equal(LoginStatus.LoggedIn, client.LoginStatus);
        Assert.Equal(ConnectionStatus.Connected, client.Connection.Status);
        // The keys are written out here instead of taken from constants: renaming one would lose
        // the accounts already stored on devices, and this test would then fail.
        Assert.Equal(demo.Email, app.Credentials.Get("email"));
        Assert.Equal(demo.Password, app.Credentials.Get("password"));
        Assert.Equal(client.UserId, app.Preferences.GetString("userID"));
        Assert.Contains("sending web request to:" + fixture.BaseUrl + "artist/app/login", app.Log.Lines);
        Assert.Contains("Logged in successfully", app.Log.Lines);
    }

    /// <summary>
    /// A string id loses its JSON quotes and a number keeps its digits, so both arrive as plain
    /// text: "a-17" and "12".
    /// </summary>
    [Theory]
    [InlineData("""{"id":"a-17"}""", "a-17")]
    [InlineData("""{"id":12,"name":"Ana"}""", "12")]
    public void TheIdIsReadWithoutQuotesWhetherStringOrNumber(string answer, string expected)
    {
        using var app = fixture.CreateApp();
        fixture.Server.Faults.Set("login", Fault.Respond(200, answer));
        var client = app.Client;

        var outcome = Login(app, client, Email, Password);

        Assert.True(outcome.Success);
        Assert.Equal(expected, client.UserId);
        Assert.Equal(expected, app.Preferences.GetString("userID"));
        Assert.Equal(Email, app.Credentials.Get("email"));
        Assert.Equal(Password, app.Credentials.Get("password"));
    }

    /// <summary>
    /// The status code does not matter once the body is JSON: 401 with an error object and 200 with
    /// an empty object end alike. The connection counts as Connected because the server did answer,
    /// and the stored account is not consulted. An array is refused even when an object inside it
    /// has an id.
    /// </summary>
    [Theory]
    [InlineData(200, "{}")]
    [InlineData(200, "[]")]
    [InlineData(200, """[{"id":3}]""")]
    [InlineData(401, """{"error":"bad credentials"}""")]
    public void AJsonAnswerWithoutAnIdIsARefusalAndStoresNothing(int status, string answer)
    {
        using var app = fixture.CreateApp();
        fixture.Server.Faults.Set("login", Fault.Respond(status, answer));
        var client = app.Client;

        var outcome = Login(app, client, Email, Password);

        Assert.False(outcome.Success);
        Assert.Equal("Username or password was incorrect.", outcome.Error);
        Assert.Equal(ConnectionStatus.Connected, client.Connection.Status);
        Assert.Equal(LoginStatus.NotLoggedIn, client.LoginStatus);
        Assert.Null(app.Credentials.Get("email"));
        Assert.Null(app.Credentials.Get("password"));
        Assert.False(app.Preferences.HasKey("userID"));
        Assert.Contains("Attempted to log in with wrong username or password", app.Log.Lines);
    }

    [Fact]
    public void WithoutAJsonAnswerTheStoredCredentialsOfTheLastLoginDecide()
    {
        using var app = fixture.CreateApp();
        var client = app.Client;
        fixture.Server.Faults.Set("login", Fault.Respond(200, """{"id":"77"}"""));
        Assert.True(Login(app, client, Email, Password).Success);
        // Cleared so that the 77 expected below can come only from the stored preference and not
        // from what the first sign-in left in memory.
        client.UserId = "";

        fixture.Server.Faults.Set("login", Fault.HtmlError());
        // The HTML error page is no JSON, so the given email and password are compared with the
        // stored ones. They match, which makes the user LoggedIn while the connection stays
        // NotConnected; the two states are independent.
        var offline = Login(app, client, Email, Password);

        Assert.True(offline.Success);
        Assert.Equal("", offline.Error);
        Assert.Equal("77", client.UserId);
        Assert.Equal(LoginStatus.LoggedIn, client.LoginStatus);
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);
        Assert.Contains("Logged in with the cached username and password", app.Log.Lines);

        // Exact comparison: another letter case or another password does not match.
        foreach (var (email, password) in new[] { (Email.ToUpperInvariant(), Password), (Email, Password + " "), (Email, "") })
        {
            // The previous pass left the client signed in, or refused; each refusal must set the
            // status back to NotLoggedIn and must leave the stored account as it was for the next
            // row.
            var refused = Login(app, client, email, password);
            Assert.False(refused.Success);
            Assert.Equal("Username or password was incorrect.\n\nThe server refused the sign-in (status 502). Only the last account signed in on this device can sign in offline.", refused.Error);
            Assert.Equal(LoginStatus.NotLoggedIn, client.LoginStatus);
        }
    }

    /// <summary>
    /// Pairs a fault name, used by the switch in the test below, with the sentence that names its
    /// cause. The page and the empty answer carry a status (502 and 200); the dropped and the
    /// refused connection have none to report.
    /// </summary>
    public static TheoryData<string, string> NoSignInAnswers => new()
    {
        { "html", "The server refused the sign-in (status 502)." },
        { "empty", "The server's answer was not a sign-in answer (status 200)." },
        { "reset", "The connection to the server dropped." },
        { "closed", "There is no connection to the server." },
    };

    [Theory]
    [MemberData(nameof(NoSignInAnswers))]
    public void ASignInWithoutASignInAnswerThatMatchesNoStoredAccountSaysWhyAndWhoCanSignInOffline(string fault, string cause)
    {
        // The port is chosen before the app exists because the address is part of the settings the
        // app is created with. For the other faults it stays null and the fixture's own address is
        // kept.
        var closedPort = fault == "closed" ? ClosedPortUrl() : null;
        using var app = fixture.CreateApp(s => s.LocalUrl = closedPort ?? s.LocalUrl);
        // The closed case needs no entry here: its request never reaches the fixture's server.
        switch (fault)
        {
            case "html": fixture.Server.Faults.Set("login", Fault.HtmlError()); break;
            case "empty": fixture.Server.Faults.Set("login", Fault.EmptyOk()); break;
            case "reset": fixture.Server.Faults.Set("login", Fault.ResetBeforeAnswer()); break;
        }

        var none = Login(app, app.Client, Email, Password);
        // The single & evaluates both sides, so the password is stored even if storing the email
        // reports failure. From here on an account exists, which changes the second half of the
        // message from nobody having signed in to the last account only.
        Assert.True(app.Credentials.Set("email", Email) & app.Credentials.Set("password", Password));
        var other = Login(app, app.Client, Email, "another password");

        Assert.Equal("Username or password was incorrect.\n\n" + cause + " No account has signed in on this device yet, so none can sign in offline.", none.Error);
        Assert.Equal("Username or password was incorrect.\n\n" + cause + " Only the last account signed in on this device can sign in offline.", other.Error);
        Assert.Equal(ConnectionStatus.NotConnected, app.Client.Connection.Status);
        fixture.Server.Faults.ClearAll();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecureConnectionThatFailsIsSaidAndLoggedAndSignsInOfflineOnlyWithTheStoredAccount(bool plainHttp)
    {
        using var misfit = new MisfitTlsServer(plainHttp);
        using var app = TestApp.Create(s => s.LocalUrl = misfit.BaseUrl);

        var first = Login(app, app.Client, Email, Password);

        Assert.False(first.Success);
        Assert.Equal("Username or password was incorrect.\n\nThe secure connection to the server failed. No account has signed in on this device yet, so none can sign in offline.", first.Error);
        // The cause is kept apart from the shown text, so code can recognise a failed secure
        // connection without parsing the message.
        Assert.Equal(FailureCause.SecureConnection, app.Client.LastLoginFailure?.Cause);
        var line = Assert.Single(app.Log.Lines, l => l.StartsWith("The secure connection to " + misfit.BaseUrl + "artist/app/login failed: ", StringComparison.Ordinal));
        // The prefix alone would satisfy the search above; more than ten further characters are
        // required, so that the line also carries a reason.
        Assert.True(line.Length > ("The secure connection to " + misfit.BaseUrl + "artist/app/login failed: ").Length + 10, line);

        Assert.True(app.Credentials.Set("email", Email) & app.Credentials.Set("password", Password));
        // ArtistLogin takes the user id of an offline sign-in from this preference, so it is
        // stored along with the email and password.
        app.Preferences.SetString("userID", "77");
        var offline = Login(app, app.Client, Email, Password);

        Assert.True(offline.Success);
        Assert.Equal(("77", ConnectionStatus.NotConnected), (app.Client.UserId, app.Client.Connection.Status));
        // The sign-in succeeded, yet the failure stays readable: success here does not mean that
        // the server was reached.
        Assert.Equal(FailureCause.SecureConnection, app.Client.LastLoginFailure?.Cause);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; stopping the listener after reading its number
    /// leaves an address where a connection is refused instead of left waiting.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>
    /// With nothing stored, empty fields must not count as equal to the missing email and password,
    /// or anyone could sign in by leaving both blank.
    /// </summary>
    [Fact]
    public void OfflineOnADeviceThatNeverLoggedInEmptyFieldsAreRefused()
    {
        using var app = TestApp.Create(s => s.AppMode = AppMode.Offline);
        var client = app.Client;

        var outcome = Login(app, client, "", "");

        Assert.False(outcome.Success);
        Assert.Equal("Username or password was incorrect.\n\nThere is no connection to the server. No account has signed in on this device yet, so none can sign in offline.", outcome.Error);
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);
        Assert.Equal(LoginStatus.NotLoggedIn, client.LoginStatus);
    }

    [Fact]
    public void NoAnswerWithinTheTimeOutFailsExactlyWhenTheFramesSumToIt()
    {
        using var app = fixture.CreateApp(s => s.WebRequestTimeout = 1);
        fixture.Server.Faults.Set("login", Fault.Delay(3000));
        var client = app.Client;
        var outcome = new Outcome();

        client.StartTask(client.ArtistLogin(Email, Password, outcome.Record));
        // Both states are set during StartTask, before the first frame, so a screen drawn right
        // away already shows the attempt.
        Assert.Equal(LoginStatus.AttemptingLogin, client.LoginStatus);
        Assert.Equal(ConnectionStatus.AttemptingConnection, client.Connection.Status);
        // 3 × 0.25 = 0.75 s is below the limit and the next frame brings exactly 1.0 s, which
        // already counts as timed out. The message writes "1 second" here and "0 seconds" for a
        // limit of zero.
        app.Clock.RunFrames(3, 0.25f);
        Assert.Equal(0, outcome.Calls);

        app.Clock.RunFrames(1, 0.25f);

        Assert.Equal(1, outcome.Calls);
        Assert.False(outcome.Success);
        Assert.Equal("Request timed out due to low or no internet connectivity. Please try again later.\n\nThe server did not answer within 1 second.", outcome.Error);
        Assert.Equal(LoginStatus.NotLoggedIn, client.LoginStatus);
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);

        // The late answer is never looked at.
        app.Clock.RunFrames(8, 0.25f);
        Assert.Equal(1, outcome.Calls);
    }

    [Fact]
    public void WithATimeOutOfZeroTheFirstCheckTimesOutUnlessTheRequestIsAlreadyDone()
    {
        using (var app = fixture.CreateApp(s => s.WebRequestTimeout = 0))
        {
            fixture.Server.Faults.Set("login", Fault.Delay(3000));
            var client = app.Client;
            var outcome = new Outcome();

            client.StartTask(client.ArtistLogin(Email, Password, outcome.Record));

            // With a limit of zero the very first check, made inside StartTask, already finds the
            // time used up, so no frame is needed. A request that is done by then is evaluated
            // first, as the offline half shows.
            Assert.Equal(1, outcome.Calls);
            Assert.Equal("Request timed out due to low or no internet connectivity. Please try again later.\n\nThe server did not answer within 0 seconds.", outcome.Error);
        }

        using (var app = TestApp.Create(s => { s.AppMode = AppMode.Offline; s.WebRequestTimeout = 0; }))
        {
            // Offline, the request fails inside the first step, so the answer is evaluated instead.
            var client = app.Client;
            var outcome = new Outcome();

            client.StartTask(client.ArtistLogin(Email, Password, outcome.Record));

            Assert.Equal(1, outcome.Calls);
            Assert.Equal("Username or password was incorrect.\n\nThere is no connection to the server. No account has signed in on this device yet, so none can sign in offline.", outcome.Error);
        }
    }

    [Fact]
    public void ASecondLoginWhileOneRunsEndsSilently()
    {
        using var app = fixture.CreateApp();
        fixture.Server.Faults.Set("login", Fault.Respond(200, """{"id":"5"}"""));
        var client = app.Client;
        var first = new Outcome();
        var second = new Outcome();

        client.StartTask(client.ArtistLogin(Email, Password, first.Record));
        // The first sign-in has already entered its attempt when this one starts, so the second
        // task finishes at once and its callback is not called. A caller waiting for that callback
        // alone would wait for ever; the task's IsDone is what tells it.
        var refused = client.StartTask(client.ArtistLogin(Email, Password, second.Record));
        Assert.True(refused.IsDone);
        Assert.True(app.Clock.RunUntil(() => first.Calls > 0));

        Assert.True(first.Success);
        Assert.Equal(0, second.Calls);
    }

    [Fact]
    public void ThePasswordIsFoundNowhereInTheLogFileOrTheDataFolder()
    {
        // Captured by the lambda while the app is being created, so it is assigned by the time
        // CreateApp returns.
        DebugLogFile? fileLog = null;
        using var app = fixture.CreateApp(alsoLogTo: paths => fileLog = new DebugLogFile(paths.LogDir, console: false));
        var demo = fixture.Server.Demo;
        var client = app.Client;

        // The three sign-ins take the paths that handle a password: accepted by the server,
        // accepted from the stored account and refused.
        Assert.True(Login(app, client, demo.Email, demo.Password).Success);
        fixture.Server.Faults.Set("login", Fault.HtmlError());
        Assert.True(Login(app, client, demo.Email, demo.Password).Success);
        Assert.False(Login(app, client, demo.Email, demo.Password + "x").Success);
        // Closed before the files are read, so that everything logged is on disk and the file is
        // not held open.
        fileLog!.Dispose();

        Assert.True(File.Exists(fileLog.FilePath));
        Assert.Contains("Logged in successfully", File.ReadAllText(fileLog.FilePath), StringComparison.Ordinal);
        // The password is searched for as UTF-8 and as UTF-16, since text written in the second
        // form would not be found with the bytes of the first.
        var needles = new[] { Encoding.UTF8.GetBytes(demo.Password), Encoding.Unicode.GetBytes(demo.Password) };
        foreach (var file in Directory.EnumerateFiles(app.DataDir, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var needle in needles)
            {
                Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"The password was found in {file}.");
            }
        }
    }
}
