using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;
using Quorvel.Server;

namespace Quorvel.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Decoded while the window opens; the first screen needs them.
        OfflinePictures.Preload();
        var settings = AppSettings.Load(args);
        // The demo server starts beside the window; only a sign-in has to wait for it.
        using var demo = settings.Demo ? DemoServerLaunch.Begin(settings, urls => DemoOptions(urls, settings)) : null;

        var loop = new MainLoop();
        var ui = new UiSystem(loop, new RaylibClipboard());
        var host = new DesktopApplicationHost();
        var services = AppComposition.Build(settings, loop, new AppAdapters
        {
            Dialogs = new WindowDialogs(ui.Dialogs),
            Browser = new DesktopBrowser(),
            Gallery = new PicturesFolderGallery(PicturesFolderGallery.DefaultRoot()),
            Host = host,
            OpenCredentials = DesktopCredentialStores.Open,
        });
        services.ServerStartup = demo?.Startup ?? ServerStartup.Ready;

        // The one server client: it belongs to no screen and must exist before any screen runs.
        _ = new NetworkManager(services);

        ShowcaseScreen.Register(ui, services);
        AppScreens.Register(ui, services);

        // Ctrl+C in the terminal or a plain kill ends the window like EXIT does, so that the demo
        // server and its temporary folder are disposed instead of left behind.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            host.Quit();
        }

        using var window = new DesktopWindow(ui, host);
        var (width, height) = WindowSize(settings);
        window.Open(width, height);
        ui.LoadScreen(settings.Showcase ? ShowcaseScreen.Name : AppScreens.First);
        StartScript(ui, settings, demo);
        return window.Run(settings.Screenshot, settings.Frames);
    }

    /// <summary>The demo server's options; each "--fault endpoint=kind[:arg]" of the command line starts it with that fault.</summary>
    private static CompanyServerOptions DemoOptions(string urls, AppSettings settings)
    {
        var options = new CompanyServerOptions { Urls = urls };
        var extra = settings.ExtraArguments;
        for (var i = 0; i + 1 < extra.Count; i++)
        {
            if (extra[i] != "--fault")
            {
                continue;
            }

            var flag = extra[++i];
            try
            {
                FaultInjector.ParseFlag(flag);
                options.Faults.Add(flag);
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine("Ignoring --fault " + flag + ": " + ex.Message);
            }
        }

        return options;
    }

    /// <summary>--window WIDTHxHEIGHT: the window's size at start, in pixels (540x960 without it).</summary>
    private static (int Width, int Height) WindowSize(AppSettings settings)
    {
        var extra = settings.ExtraArguments;
        var flag = extra.IndexOf("--window");
        if (flag >= 0 && flag + 1 < extra.Count)
        {
            var parts = extra[flag + 1].Split('x', 'X');
            if (parts.Length == 2 &&
                int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
                int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
                w is > 0 and <= 16384 && h is > 0 and <= 16384)
            {
                return (w, h);
            }

            Console.Error.WriteLine("Ignoring --window " + extra[flag + 1] + ": write it as WIDTHxHEIGHT, for example 960x540.");
        }

        return (540, 960);
    }

    /// <summary>--script NAME: walks the login screen with the keyboard (see <see cref="ScreenScript"/>).</summary>
    private static void StartScript(UiSystem ui, AppSettings settings, DemoServerLaunch? launch)
    {
        var extra = settings.ExtraArguments;
        var flag = extra.IndexOf("--script");
        if (flag < 0 || flag + 1 >= extra.Count)
        {
            return;
        }

        // A script signs in with the demo account, so it needs the server's demo data first.
        var demo = launch?.WaitForServer();
        var email = demo?.Demo.Email ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_EMAIL") ?? "";
        var password = demo?.Demo.Password ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_PASSWORD") ?? "";
        var eventId = demo?.Demo.ActiveEvents.First().Id.ToString(CultureInfo.InvariantCulture) ?? "";
        ScreenScript.Run(ui, extra[flag + 1], email, password, eventId);
    }
}
