/*
 * Runs the showcase screen without a window and drives it as a user would, with clicks, keys,
 * typed text and RunFor to let time pass. The steps of the one test build on each other: each
 * dialog is closed before the next step, and the panel must leave before the login button can be
 * reached.
 */
using Quorvel.Ui;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Dev;

public sealed class ShowcaseScreenTests : IDisposable
{
    private readonly TestApp _app = TestApp.Create(withUi: true);

    private HeadlessUi Host => _app.Ui!;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheShowcaseRunsHeadlessItsDialogsAreTheAppsDialogsAndItsPanelSlidesOnItsTrigger()
    {
        ShowcaseScreen.Register(Host.Ui, _app.Services);
        Host.LoadScreen(ShowcaseScreen.Name);
        Host.RunFor(6);

        Assert.True(Host.Click("ChoiceButton"));
        Assert.Same(Host.Dialogs.Top, Host.Dialogs.Single("Information"));
        Host.PressKey(Key.Escape);
        Assert.Equal("Choice dialog: dismissed", Host.Text("DialogResultLabel"));

        _app.Services.Dialogs.ShowMessage("Error", "From the app.", "OK");
        Assert.Equal("From the app.", Host.Dialogs.Top!.Text);
        Host.Dialogs.Press("OK");

        Assert.True(Host.Click("PanelButton"));
        // Gives the slide time to finish, since Y is compared to three decimals.
        Host.RunFor(0.25);
        Assert.Equal(-40, Host.Find("CustomerInterfacePanel").Rect.Y, 3);
        // The same click succeeds below, once Enter in the email field has sent the panel away.
        Assert.False(Host.Click("LoginButton"));
        Host.Type("CustomerEmailField", "a@b.co");
        Host.PressKey(Key.Enter);
        Host.RunFor(0.25);
        Assert.True(Host.Click("LoginButton"));
        Assert.Empty(_app.Log.Errors);
    }
}
