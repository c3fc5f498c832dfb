using Quorvel.Ui;

namespace Quorvel;

/// <summary>Registers the app's two screens, "Login" and "Main", with a UI.</summary>
public static class AppScreens
{
    /// <summary>The screen the app opens first; it hands over to the login screen at once.</summary>
    public const string First = MainScreen.Name;

    public static void Register(UiSystem ui, ArtistApp app)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ui.Dialogs.Style = Theme.Dialogs;
        ui.Screens.Register(LoginScreen.Name, screen => LoginScreen.Build(screen, app));
        ui.Screens.Register(MainScreen.Name, screen => MainScreen.Build(screen, app));
    }
}
