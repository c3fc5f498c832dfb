using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;
using Quorvel.Server;

namespace Quorvel.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    /// <summary>The local company server's usual address, taken by --demo when the port is free.</summary>
    private const string DemoUrls = "http://127.0.0.1:3000";

    public static int Main(string[] args)
    {
        var settings = AppSettings.Load(args);
        using var demo = settings.Demo ? StartDemoServer(settings) : null;

        var loop = new MainLoop();
        var ui = new UiSystem(loop, new RaylibClipboard());
        var host = new DesktopApplicationHost();
        var gallery = new DesktopGallery(ui, new PicturesFolderGallery(PicturesFolderGallery.DefaultRoot()), new DesktopGalleryOptions
        {
            Choice = settings.Picker,
            Folders = () => DesktopGalleryOptions.MediaFolders(settings.MediaDirs),
            // A fullscreen window would hide the desktop's chooser; a kiosk has no desktop to show it on.
            InWindowOnly = () => settings.Kiosk || DesktopWindow.IsFullscreen,
            Chooser = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new PortalFileChooser() : null,
            ParentWindow = DesktopWindow.ParentWindowId,
        });
        var services = AppComposition.Build(settings, loop, new AppAdapters
        {
            Dialogs = new WindowDialogs(ui.Dialogs),
            Browser = new DesktopBrowser(),
            Gallery = gallery,
            Host = host,
            OpenCredentials = DesktopCredentialStores.Open,
        });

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

    /// <summary>
    /// --demo: starts the local company server in this process with its demo data (on port 3000 when it
    /// is free, else on any free port), points the app's local mode at it (web server and both buckets)
    /// and prints how to sign in. The server stops when the app ends.
    /// </summary>
    private static CompanyServer? StartDemoServer(AppSettings settings)
    {
        CompanyServer server;
        try
        {
            server = CompanyServer.Start(DemoOptions(DemoUrls, settings));
        }
        catch (IOException)
        {
            server = CompanyServer.Start(DemoOptions("http://127.0.0.1:0", settings));
        }

        var baseUrl = server.BaseAddress.ToString();
        settings.AppMode = Utilities.appModes.localhost;
        settings.LocalUrl = baseUrl;
        settings.ServerUrl = baseUrl;
        settings.ImageUrl = server.ImageBucketUrl;
        settings.WatermarkUrl = server.WatermarkBucketUrl;

        var events = string.Join(Environment.NewLine + "                   ",
            server.Demo.ActiveEvents.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Id}  {e.Name}")));
        Console.WriteLine($"""
            Quorvel Artist demo
              company server   {baseUrl} (inside this app; it stops when the app ends)
              email            {server.Demo.Email}
              password         {server.Demo.Password}
              event IDs        {events}
            """);
        return server;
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

    /// <summary>--window-size WxH (for example 960x540 for a landscape look): the window's first size; 540 x 960 without it.</summary>
    private static (int Width, int Height) WindowSize(AppSettings settings)
    {
        var extra = settings.ExtraArguments;
        var flag = extra.IndexOf("--window-size");
        if (flag >= 0 && flag + 1 < extra.Count)
        {
            var parts = extra[flag + 1].Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w is >= 320 and <= 8192 && h is >= 320 and <= 8192)
            {
                return (w, h);
            }

            Console.Error.WriteLine("Ignoring --window-size " + extra[flag + 1] + ": expected WIDTHxHEIGHT, each 320 to 8192.");
        }

        return (540, 960);
    }

    /// <summary>--script NAME: walks the login screen with the keyboard (see <see cref="ScreenScript"/>).</summary>
    private static void StartScript(UiSystem ui, AppSettings settings, CompanyServer? demo)
    {
        var extra = settings.ExtraArguments;
        var flag = extra.IndexOf("--script");
        if (flag < 0 || flag + 1 >= extra.Count)
        {
            return;
        }

        var email = demo?.Demo.Email ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_EMAIL") ?? "";
        var password = demo?.Demo.Password ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_PASSWORD") ?? "";
        var eventId = demo?.Demo.ActiveEvents.First().Id.ToString(CultureInfo.InvariantCulture) ?? "";
        ScreenScript.Run(ui, extra[flag + 1], email, password, eventId);
    }
}
