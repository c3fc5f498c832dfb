using Quorvel.Platform;
using Quorvel.Platform.Runtime;
using Quorvel.Platform.Ui;

namespace Quorvel.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var settings = AppSettings.Load(args);
        var loop = new MainLoop();
        var ui = new UiSystem(loop, new RaylibClipboard());
        var host = new DesktopApplicationHost();
        var services = AppBootstrap.Build(settings, loop, ui.Dialogs, new DesktopBrowser(), new PlaceholderGallery(), host);

        if (settings.Demo)
        {
            // --demo: the embedded company server (Quorvel.Server.CompanyServer.StartAsync) starts here and
            // the settings are pointed at it, before any screen is built.
            DebugLog.Write("--demo: the embedded company server is not wired yet.");
        }

        ShowcaseScreen.Register(ui, services);
        // The app's own screens ("Login", "Main") register here.

        using var window = new DesktopWindow(ui, host);
        window.Open();
        var first = !settings.Showcase && ui.Screens.Contains("Main") ? "Main" : ShowcaseScreen.Name;
        ui.LoadScreen(first);
        return window.Run(settings.Screenshot, settings.Frames);
    }
}
