using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Platform;
using Quorvel.Platform.Gallery;
using Quorvel.Platform.Runtime;
using Quorvel.Platform.Ui;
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
        if (settings.ForgetDevice)
        {
            return DeviceData.Forget(settings, Console.In, Console.Out);
        }

        using var demo = settings.Demo ? StartDemoServer(settings) : null;

        // An address the app may not use stops it here, before anything is sent: better no app than a
        // password posted in the clear.
        if (ServerAddressRule.Problems(settings) is { Count: > 0 } refused)
        {
            foreach (var problem in refused)
            {
                Console.Error.WriteLine("Quorvel Artist cannot start: " + problem);
            }

            return 2;
        }

        var loop = new MainLoop();
        var ui = new UiSystem(loop, new RaylibClipboard());
        var host = new DesktopApplicationHost();
        var services = AppBootstrap.Build(settings, loop, ui.Dialogs, new DesktopBrowser(), new PicturesFolderGallery(PicturesFolderGallery.DefaultRoot()), host);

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
        window.Open();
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
