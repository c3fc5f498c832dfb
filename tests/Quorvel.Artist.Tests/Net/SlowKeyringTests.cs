/*
 * Puts the test app's credential store behind a gate and runs the login routine and the login
 * screen against it. WithStore builds a second set of services on the same loop with only the
 * store swapped, so the TestApp's clock drives the new client and its plain store shows what has
 * got through. The tests share one order: start, run until the store has been asked twice, check
 * that nothing is decided yet, open the gate, and run until the result appears.
 */
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

/// <summary>
/// A credential store that takes its time (a desktop keyring on a busy bus) holds up the sign-in, never
/// the loop: frames keep coming while it works, and the sign-in goes on when it answers.
/// </summary>
public sealed class SlowKeyringTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// At this length the 300 frames used below are five simulated seconds of waiting.
    /// </summary>
    private const float Frame = 1f / 60;

    /// <summary>The test app's store behind a gate: nothing is read or written until the test opens it.</summary>
    private sealed class HeldStore(ICredentialStore inner) : ICredentialStore
    {
        /// <summary>
        /// With this option the waiting calls do not continue inside SetResult, so opening the gate
        /// does not run store work on the test's own call stack.
        /// </summary>
        private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _asked;

        public string BackendName => "held";

        /// <summary>
        /// The counter is raised with Interlocked and read with Volatile, so the count is right
        /// even when store calls come from other threads than the test's.
        /// </summary>
        public int Asked => Volatile.Read(ref _asked);

        /// <summary>
        /// May be called once per store, since a second SetResult throws. Calls that arrive later
        /// pass straight through.
        /// </summary>
        public void Open() => _gate.SetResult();

        public async Task<string?> GetAsync(string key)
        {
            // Counted before the wait, as in the other two methods, so Asked shows calls that have
            // arrived but are still held.
            Interlocked.Increment(ref _asked);
            await _gate.Task;
            return await inner.GetAsync(key);
        }

        public async Task<bool> SetAsync(string key, string value)
        {
            Interlocked.Increment(ref _asked);
            await _gate.Task;
            return await inner.SetAsync(key, value);
        }

        public async Task DeleteAsync(string key)
        {
            Interlocked.Increment(ref _asked);
            await _gate.Task;
            await inner.DeleteAsync(key);
        }
    }

    [Fact]
    public void ALoginWaitsForTheStoreToKeepTheCredentialsWhileFramesGoOn()
    {
        using var app = fixture.CreateApp();
        var store = new HeldStore(app.Credentials);
        var client = new ArtistApp(WithStore(app, store)).Client;
        var demo = fixture.Server.Demo;
        var outcomes = new List<bool>();

        client.StartTask(client.ArtistLogin(demo.Email, demo.Password, (success, _) => outcomes.Add(success)));
        // One call keeps the email and one the password. Both arrive while the gate is shut, so
        // the second does not wait for the first to finish.
        Assert.True(app.Clock.RunUntil(() => store.Asked == 2, Frame, maxFrames: 20000));
        var frame = app.Loop.FrameCount;
        app.Clock.RunFrames(300, Frame);

        Assert.Equal(frame + 300, app.Loop.FrameCount);
        Assert.Empty(outcomes);
        Assert.Equal(LoginStatus.AttemptingLogin, client.LoginStatus);
        // Reads the inner store directly, past the gate, to show that nothing has been written
        // yet.
        Assert.Null(app.Credentials.Get("email"));

        store.Open();
        Assert.True(app.Clock.RunUntil(() => outcomes.Count > 0, Frame, maxFrames: 20000));
        // Comparing the whole list also proves that the callback ran only once.
        Assert.Equal([true], outcomes);
        Assert.Equal(LoginStatus.LoggedIn, client.LoginStatus);
        Assert.Equal((demo.Email, demo.Password), (app.Credentials.Get("email"), app.Credentials.Get("password")));
        Assert.Contains("Logged in successfully", app.Log.Lines);
    }

    [Fact]
    public void WithoutAnAnswerTheStoredCredentialsAreComparedOnceTheStoreHasReadThem()
    {
        using var app = fixture.CreateApp();
        // Written straight to the inner store, so these calls neither wait at the gate nor raise
        // the count.
        app.Credentials.Set("email", "ana@example.org");
        app.Credentials.Set("password", "s3cret");
        var store = new HeldStore(app.Credentials);
        var client = new ArtistApp(WithStore(app, store)).Client;
        // The HTML page is no login answer, so the client has to compare the typed values with the
        // stored ones.
        fixture.Server.Faults.Set("login", Fault.HtmlError());
        var outcomes = new List<bool>();

        client.StartTask(client.ArtistLogin("ana@example.org", "s3cret", (success, _) => outcomes.Add(success)));
        Assert.True(app.Clock.RunUntil(() => store.Asked == 2, Frame, maxFrames: 20000));
        var frame = app.Loop.FrameCount;
        app.Clock.RunFrames(300, Frame);

        Assert.Equal(frame + 300, app.Loop.FrameCount);
        Assert.Empty(outcomes);

        store.Open();
        Assert.True(app.Clock.RunUntil(() => outcomes.Count > 0, Frame, maxFrames: 20000));
        Assert.Equal([true], outcomes);
        // The sign-in succeeds from the stored values alone, so the connection must not be
        // reported as up.
        Assert.Equal(ConnectionStatus.NotConnected, client.Connection.Status);
        Assert.Contains("Logged in with the cached username and password", app.Log.Lines);
    }

    [Fact]
    public void TheLoginScreenOpensBeforeTheStoreAnswersAndALateAnswerFillsOnlyUntouchedFields()
    {
        using var app = TestApp.Create(withUi: true);
        app.Credentials.Set("email", "mira@quorvel.test");
        app.Credentials.Set("password", "charcoal");
        var store = new HeldStore(app.Credentials);
        var ui = app.Ui!;
        // The screens are registered with the second root, so the login screen reads from the held
        // store and not from the app's own.
        AppScreens.Register(ui.Ui, new ArtistApp(WithStore(app, store)));

        ui.LoadScreen(AppScreens.First);
        ui.RunFor(1.25);
        Assert.Equal("Login", ui.CurrentScreenName);
        // Both reads are already waiting while the screen is shown with empty fields.
        Assert.Equal(2, store.Asked);
        Assert.Equal(("", ""), (ui.Text("EmailField"), ui.Text("PasswordField")));
        // Typing before the gate opens makes this a touched field, while the password field stays
        // untouched.
        ui.Type("EmailField", "someone@quorvel.test");

        store.Open();
        // Waits on the password because that field shows the late answer; the email must still be
        // the typed one by then.
        Assert.True(ui.RunUntil(() => ui.Text("PasswordField").Length > 0));
        Assert.Equal(("someone@quorvel.test", "charcoal"), (ui.Text("EmailField"), ui.Text("PasswordField")));
    }

    /// <summary>
    /// An app without a window keeps the recording dialogs. With a window the boxes go through its
    /// own dialogs, so that the screens and the services use the same ones.
    /// </summary>
    private static AppServices WithStore(TestApp app, ICredentialStore store) =>
        new(app.Settings, app.Paths, app.Loop, app.Preferences, store, app.Ui is null ? app.Dialogs : new WindowDialogs(app.Ui.Dialogs), app.Browser, app.Gallery, app.Host, app.Time);
}
