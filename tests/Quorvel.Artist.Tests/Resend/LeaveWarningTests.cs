/*
 * Checks what the user is told about unsent orders: the question before logging out or exiting,
 * and the online indicator. The theories call LeaveWarning.Text directly and compare the whole
 * wording. The facts open a scene on the fixture's server, click the buttons and read the
 * questions from the recorded dialogs. Order numbers come from a static counter shared by the
 * tests, and after a logout WaitForLogin has to run before the login screen is clicked.
 */
using System.Globalization;
using Quorvel.Tests.CacheList;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Resend;

/// <summary>The question before leaving, and the online indicator, on the main screen against the local server.</summary>
public sealed class LeaveWarningTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The upper bound leaves room for the serial to be added without the number growing past 13
    /// digits, so order numbers keep one length: "2026" plus 13 digits.
    /// </summary>
    private static readonly long RunBase = Random.Shared.NextInt64(1_000_000_000_000, 9_000_000_000_000);
    private static int _serial;

    /// <summary>
    /// ToArray fixes the numbers once. Left as a lazy sequence, each enumeration would increment
    /// the serial again and yield different orders.
    /// </summary>
    private static (string, string)[] Orders(int count) =>
        Enumerable.Range(0, count).Select(i => ("2026" + (RunBase + Interlocked.Increment(ref _serial)).ToString(CultureInfo.InvariantCulture), $"l{i}@example.com")).ToArray();

    /// <summary>
    /// Null means there is nothing to ask. An upload in progress raises the question even with no
    /// order waiting. The auto flag decides between "is sent" and "send it from the cache list",
    /// and logging out lets an upload go on where exiting stops it.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, LeaveWarning.Leaving.LogOut, null)]
    [InlineData(3, false, true, LeaveWarning.Leaving.LogOut, "3 orders are waiting to be sent. They stay on this device and are sent after the next sign-in.")]
    [InlineData(1, false, true, LeaveWarning.Leaving.Exit, "1 order is waiting to be sent. It stays on this device and is sent after the next sign-in.")]
    [InlineData(2, false, false, LeaveWarning.Leaving.Exit, "2 orders are waiting to be sent. They stay on this device; send them from the cache list after the next sign-in.")]
    [InlineData(0, true, true, LeaveWarning.Leaving.Exit, "An order is being sent right now. Leaving stops it; it stays on this device and is sent after the next sign-in.")]
    [InlineData(0, true, false, LeaveWarning.Leaving.Exit, "An order is being sent right now. Leaving stops it; it stays on this device; send it from the cache list after the next sign-in.")]
    [InlineData(0, true, true, LeaveWarning.Leaving.LogOut, "An order is being sent right now. It goes on while you sign in again; if it fails, it stays on this device.")]
    public void TheQuestionNamesWhatWaitsAndWhatBecomesOfIt(int waiting, bool uploading, bool auto, LeaveWarning.Leaving leaving, string? expected) =>
        Assert.Equal(expected, LeaveWarning.Text(waiting, uploading, auto, leaving));

    /// <summary>
    /// The picked items come first, and a blank line separates them from the waiting orders. Two
    /// picked items turn the sentence to the plural.
    /// </summary>
    [Theory]
    [InlineData("sketch", 0, "The sketch picked for the next customer is not sent; leaving clears it.")]
    [InlineData("sketch and video", 0, "The sketch and video picked for the next customer are not sent; leaving clears them.")]
    [InlineData("video", 1, "The video picked for the next customer is not sent; leaving clears it.\n\n1 order is waiting to be sent. It stays on this device and is sent after the next sign-in.")]
    public void TheQuestionNamesWhatIsPickedForTheNextCustomer(string picked, int waiting, string expected) =>
        Assert.Equal(expected, LeaveWarning.Text(waiting, false, true, LeaveWarning.Leaving.LogOut, picked: picked));

    private static void WaitForLogin(CacheListScene scene)
    {
        // The pattern fails while there is no screen or no LoginManager on it, and also while the
        // fade overlay still takes touches, since a click would then not reach the buttons.
        scene.H.Until(() => scene.Ui.CurrentScreen?.FindComponent<LoginManager>() is { FadeOverlay.InterceptsTouches: false }, "the login screen");
        scene.Ui.RunFor(1);
    }

    [Fact]
    public void LogOutAsksWhileOrdersWaitAndLeavesOnlyWhenConfirmed()
    {
        using var scene = CacheListScene.Open(fixture, s => s.AutoResubmit = true, Orders(3));
        var dialogs = scene.H.Dialogs.History.Count;

        scene.Ui.Click("LogoutButton");
        var question = scene.H.Dialogs.Top!;
        Assert.Equal((LeaveWarning.Title, "3 orders are waiting to be sent. They stay on this device and are sent after the next sign-in."), (question.Title, question.Text));
        // The order matters: staying comes first and leaving second, which the check of Buttons[1]
        // further down relies on.
        Assert.Equal([LeaveWarning.StayButton, LeaveWarning.LogOutButton], question.Buttons);

        question.Press(LeaveWarning.StayButton);
        // Two seconds give a wrongly started screen change time to show.
        scene.Ui.RunFor(2);
        Assert.Equal(MainScreen.Name, scene.Ui.CurrentScreen!.Name);

        scene.Ui.Click("LogoutButton");
        scene.H.Dialogs.Top!.Press(LeaveWarning.LogOutButton);
        WaitForLogin(scene);
        Assert.Equal(LoginScreen.Name, scene.Ui.CurrentScreen!.Name);
        // One question for each of the two clicks; the change to the login screen itself opened
        // none.
        Assert.Equal(dialogs + 2, scene.H.Dialogs.History.Count);
        // Logging out leaves the cached orders on disk, one file for each of the three.
        Assert.Equal(3, Directory.GetFiles(scene.Folder).Length);

        // EXIT on the login screen asks too, and the window's close button the same way.
        var host = (RecordingHost)scene.H.App.Services.Host;
        // The login screen's exit button has the same object name as the main screen's logout
        // button.
        scene.Ui.Click("LogoutButton");
        Assert.Equal(LeaveWarning.ExitButton, scene.H.Dialogs.Top!.Buttons[1]);
        scene.H.Dialogs.Top.Press(LeaveWarning.StayButton);
        Assert.False(host.QuitRequested);
        // Each call refuses to close while orders wait. The second finds the question already open
        // and must not stack another, so a single open dialog is expected.
        Assert.False(scene.H.App.Objects.LeaveWarning.MayCloseWindow());
        Assert.False(scene.H.App.Objects.LeaveWarning.MayCloseWindow());
        Assert.Single(scene.H.Dialogs.Open);
        // The question raised by the close request can itself be confirmed, and that quits through
        // the host.
        scene.H.Dialogs.Top!.Press(LeaveWarning.ExitButton);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void WithNothingWaitingLogOutAndExitAskNothing()
    {
        using var scene = CacheListScene.Open(fixture);
        var dialogs = scene.H.Dialogs.History.Count;
        // With no order waiting the window may close at once, without a dialog.
        Assert.True(scene.H.App.Objects.LeaveWarning.MayCloseWindow());

        scene.Ui.Click("LogoutButton");
        WaitForLogin(scene);
        // The first click left the main screen; this one is on the login screen and quits
        // directly.
        scene.Ui.Click("LogoutButton");
        Assert.True(((RecordingHost)scene.H.App.Services.Host).QuitRequested);
        Assert.Equal(dialogs, scene.H.Dialogs.History.Count);
    }

    [Fact]
    public void TheIndicatorFollowsTheConnectionAndTheChain()
    {
        using var scene = CacheListScene.Open(fixture, orders: Orders(2));
        var indicator = scene.Screen.FindComponent<OnlineIndicator>()!;
        scene.Client.Connection.Status = ConnectionStatus.NotConnected;
        // The indicator is read only after a frame has run, so that it can pick up the status set
        // by hand.
        scene.Ui.RunFrames(1);
        Assert.Equal(OnlineIndicator.OfflineText, indicator.Text);

        scene.Client.Connection.Status = ConnectionStatus.Connected;
        scene.Ui.RunFrames(1);
        Assert.Equal(OnlineIndicator.OnlineText, indicator.Text);

        // A request waiting for its answer keeps the last state.
        scene.Client.Connection.Status = ConnectionStatus.AttemptingConnection;
        scene.Ui.RunFrames(1);
        Assert.Equal(OnlineIndicator.OnlineText, indicator.Text);

        // While the chain runs, its progress takes the place of the connection text, counting from
        // 1: the first of two orders reads "Sending 1 of 2".
        scene.Chain.ResubmitCachedOrders(true);
        scene.Ui.RunFrames(1);
        Assert.Equal("Sending 1 of 2", indicator.Text);
        // The component's text and the label on the screen are checked separately, as the first
        // could change without the second.
        Assert.Equal("Sending 1 of 2", scene.Ui.Text("OnlineIndicatorText"));
        scene.WaitUntilIdle();
        Assert.Equal(OnlineIndicator.OnlineText, indicator.Text);
    }
}
