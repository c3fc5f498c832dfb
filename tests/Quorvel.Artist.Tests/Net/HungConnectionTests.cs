using System.Diagnostics;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Net;

/// <summary>
/// A server that takes no connection: the sign-in waits for its own time-out and reports it, whatever
/// the system's patience with the connect would have been.
/// </summary>
public sealed class HungConnectionTests
{
    [Fact]
    public void ASignInToAServerThatTakesNoConnectionTimesOutAtTheRequestsTimeOut()
    {
        // 16 s: just past any shorter limit on the connect. The frames follow real time here, since the
        // connect's own limit (if any) runs on the real clock.
        const int timeout = 16;
        using var hung = new UnansweredListener();
        using var stored = TestApp.Create(s => { s.LocalUrl = hung.BaseUrl; s.WebRequestTimeout = timeout; });
        using var fresh = TestApp.Create(s => { s.LocalUrl = hung.BaseUrl; s.WebRequestTimeout = timeout; });
        Assert.True(stored.Credentials.Set(NetworkManager.EmailKey, "ana@example.org"));
        Assert.True(stored.Credentials.Set(NetworkManager.PasswordKey, "pw"));
        stored.Preferences.SetString(NetworkManager.UserIdKey, "77");
        var outcomes = new Dictionary<TestApp, (bool Success, string Error, double At)>();
        foreach (var app in new[] { stored, fresh })
        {
            var loop = app.Loop;
            app.Client.StartTask(app.Client.ArtistLogin("ana@example.org", "pw", (success, error) => outcomes[app] = (success, error, loop.Time)));
        }

        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (outcomes.Count < 2 && watch.Elapsed.TotalSeconds < timeout + 10)
        {
            Thread.Sleep(20);
            var now = watch.Elapsed.TotalSeconds;
            stored.Loop.Tick((float)(now - last));
            fresh.Loop.Tick((float)(now - last));
            last = now;
        }

        foreach (var app in new[] { stored, fresh })
        {
            Assert.True(outcomes.ContainsKey(app), "The sign-in never ended.");
            var (success, error, at) = outcomes[app];
            Assert.False(success);
            Assert.Equal(LoginTexts.LoginTimedOutText + "\n\nThe server did not answer within 16 seconds.", error);
            Assert.InRange(at, timeout, timeout + 1);
            Assert.Equal(LoginStatus.NotLoggedIn, app.Client.LoginStatus);
            Assert.Equal(ConnectionStatus.NotConnected, app.Client.Connection.Status);
        }
    }
}
