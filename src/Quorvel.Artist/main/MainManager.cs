using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The main screen's start and its way back to the login screen. When no screen has handed over to
/// the main screen in this run, it loads the login screen at once; otherwise the screen fades in.
/// </summary>
public sealed class MainManager : Behaviour, IStartable
{
    /// <summary>Seconds of the main screen's fade in and of the pause before the login screen returns.</summary>
    public const float FadeSeconds = 1f;

    private readonly UiSystem _ui;
    private readonly NetworkManager _client;

    public MainManager(AppServices services, UiSystem ui, NetworkManager client, ImageElement fadeOverlay)
        : base(services.Loop)
    {
        Services = services;
        _ui = ui;
        _client = client;
        this.FadeOverlay = fadeOverlay;
    }

    /// <summary>An image over the whole screen, used to fade the screen in.</summary>
    public ImageElement FadeOverlay { get; }

    public AppServices Services { get; }

    /// <summary>The main screen starts: hand over to the login screen, or fade in.</summary>
    public void Start()
    {
        if (_client.Session.PreviousScreen == AppScreen.None)
        {
            Log.Write("No screen came before the main screen: loading the login screen.");
            _ui.LoadScreen(LoginScreen.Name);
            return;
        }

        FadeOverlay.Alpha = 1;
        _ui.Tweens.Alpha(FadeOverlay, 0, FadeSeconds);
    }

    /// <summary>Leaves the main screen for the login screen after a 1-second fade.</summary>
    public void LoadLogin()
    {
        _client.Uploads.IsSubmittingSketch = false;

        Log.Write("Returning to the login screen.");
        _ui.Tweens.Alpha(FadeOverlay, 0, FadeSeconds).OnComplete(() => _ui.LoadScreen(LoginScreen.Name));
    }
}
