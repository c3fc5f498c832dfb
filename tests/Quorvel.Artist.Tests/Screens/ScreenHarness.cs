using Quorvel.Ui;
using Quorvel.Server;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Screens;

/// <summary>
/// The app's two screens on the headless host, with the server client pointed at the class's local
/// company server (web server and both buckets). The app opens the main screen first, as the desktop
/// app does.
/// </summary>
internal sealed class ScreenHarness : IDisposable
{
    private ScreenHarness(ServerFixture fixture, Action<AppSettings>? configure, float? canvasHeight)
    {
        Server = fixture.Server;
        Server.Faults.ClearAll();
        App = TestApp.Create(
            s =>
            {
                s.AppMode = AppMode.Localhost;
                s.LocalUrl = fixture.BaseUrl;
                s.ImageUrl = Server.ImageBucketUrl;
                s.WatermarkUrl = Server.WatermarkBucketUrl;
                configure?.Invoke(s);
            },
            withUi: true);
        Ui = App.Ui!;
        if (canvasHeight is { } height)
        {
            Ui.Ui.SetCanvasHeight(height);
        }

        Client = App.Client;
        AppScreens.Register(Ui.Ui, App.Objects);
    }

    public CompanyServer Server { get; }

    public TestApp App { get; }

    public HeadlessUi Ui { get; }

    public NetworkManager Client { get; }

    public DialogStack Dialogs => Ui.Dialogs;

    public LoginManager Login => Ui.CurrentScreen?.FindComponent<LoginManager>() ?? throw new InvalidOperationException("The login screen is not loaded.");

    public EventLoader Header => Ui.CurrentScreen?.FindComponent<EventLoader>() ?? throw new InvalidOperationException("The main screen is not loaded.");

    /// <summary>A harness whose app has not opened a screen yet.</summary>
    public static ScreenHarness Create(ServerFixture fixture, Action<AppSettings>? configure = null, float? canvasHeight = null) =>
        new(fixture, configure, canvasHeight);

    /// <summary>Opens the app as the desktop does (the main screen first) and runs the login screen's 1-second start.</summary>
    public ScreenHarness Open()
    {
        Ui.LoadScreen(AppScreens.First);
        Ui.RunFor(1.25);
        return this;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving the server real time; fails when it never does.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(Ui.RunUntil(condition, maxFrames: 20000), "Timed out waiting for: " + what + "\nTop dialog: " + Dialogs.Top + "\nLog:\n" + string.Join("\n", App.Log.Lines.TakeLast(40)));
    }

    /// <summary>Types into a field, replacing what it holds.</summary>
    public void Retype(string field, string text)
    {
        Ui.Find<InputField>(field).Text = "";
        Ui.Type(field, text);
    }

    /// <summary>Signs in through the sign-in panel and waits until the event-selection panel is in place.</summary>
    public void SignIn(string email, string password)
    {
        Retype("EmailField", email);
        Retype("PasswordField", password);
        Assert.True(Ui.Click("LoginButton"));
        Until(() => Login.LoggedIn && !Ui.Tweens.Running.Any(t => t.Kind == "move-x"), "the slide to event selection");
    }

    /// <summary>Signs in and waits for the automatic event list to arrive (or to fail).</summary>
    public void SignInAndWaitForList(string email, string password)
    {
        SignIn(email, password);
        Until(() => Login.Events.GotEventIds || Dialogs.Top is not null, "the event list");
    }

    /// <summary>Waits for the top dialog titled <paramref name="title"/>.</summary>
    public Dialog WaitForDialog(string title)
    {
        Until(() => Dialogs.Top?.Title == title, "the dialog " + title);
        return Dialogs.Top!;
    }

    /// <summary>A new artist with the given events, so that each test sees only its own list.</summary>
    public (string Email, string Password) ArtistWith(params EventSeed[] events)
    {
        var email = $"artist-{Guid.NewGuid():N}@quorvel.test";
        const string password = "pencil-and-paper";
        var id = Server.AddArtist(email, password);
        foreach (var seed in events)
        {
            Server.AddEvent(seed with { ArtistId = id });
        }

        return (email, password);
    }

    public void Dispose()
    {
        // The server client's routines write event tags into the data folder off the loop: they end
        // before the folder goes, or a late write would make it again.
        Ui.RunUntil(() => !App.Loop.Tasks.HasTasks(Client), maxFrames: 2000);
        App.Dispose();
    }
}
