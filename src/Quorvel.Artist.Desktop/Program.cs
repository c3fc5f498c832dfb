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
        // Large native blocks (pictures in the codecs and the window library) go back to the system when freed.
        GlibcHeap.SetMmapThreshold();

        // Decoded while the window opens; the first screen needs them.
        OfflinePictures.Preload();
        var options = new DesktopOptions();
        var settings = AppSettings.Load(args, hostOptions: [DesktopOptions.Table.Bind(options)]);
        ReportUnknownArguments(settings);
        if (options.ForgetDevice)
        {
            return DeviceData.Forget(settings, DesktopCredentialStores.Open, Console.In, Console.Out);
        }

        // The demo server starts beside the window; only a sign-in has to wait for it.
        using var demo = options.Demo ? DemoServerLaunch.Begin(settings, urls => DemoOptions(urls, options)) : null;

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
        var gallery = new DesktopGallery(ui, new PicturesFolderGallery(PicturesFolderGallery.DefaultRoot()), new DesktopGalleryOptions
        {
            Choice = options.Picker,
            Folders = () => DesktopGalleryOptions.MediaFolders(options.MediaDirs),
            // A fullscreen window would hide the desktop's chooser; a kiosk has no desktop to show it on.
            InWindowOnly = () => options.Kiosk || DesktopWindow.IsFullscreen,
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
        services.ServerStartup = demo?.Startup ?? ServerStartup.Ready;
        AppComposition.RegisterScreens(ui, services, options.ShowcaseDialog);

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
        window.Open(options.WindowWidth, options.WindowHeight);
        ui.LoadScreen(options.Showcase ? ShowcaseScreen.Name : AppScreens.First);
        StartScript(ui, options, demo);
        return window.Run(options.Screenshot, options.Frames);
    }

    /// <summary>
    /// Every setting and option of the window app is known by now, so what is left over was mistyped:
    /// it is reported with the other problems (the debug log) and, like them, on the terminal.
    /// </summary>
    private static void ReportUnknownArguments(AppSettings settings)
    {
        if (settings.ExtraArguments.Count > 0)
        {
            settings.Problems.Add($"command line: \"{string.Join(' ', settings.ExtraArguments)}\" names no setting; it was ignored.");
        }

        foreach (var problem in settings.Problems)
        {
            Console.Error.WriteLine("Setting ignored: " + problem);
        }
    }

    /// <summary>The demo server's options, with the faults of "--fault" (each checked when it was read).</summary>
    private static CompanyServerOptions DemoOptions(string urls, DesktopOptions options)
    {
        var server = new CompanyServerOptions { Urls = urls };
        foreach (var fault in options.Faults)
        {
            server.Faults.Add(fault);
        }

        return server;
    }

    /// <summary>--script NAME: walks the login screen with the keyboard (see <see cref="ScreenScript"/>).</summary>
    private static void StartScript(UiSystem ui, DesktopOptions options, DemoServerLaunch? launch)
    {
        if (options.Script is not { } script)
        {
            return;
        }

        // A script signs in with the demo account, so it needs the server's demo data first.
        var demo = launch?.WaitForServer();
        var email = demo?.Demo.Email ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_EMAIL") ?? "";
        var password = demo?.Demo.Password ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_PASSWORD") ?? "";
        var eventId = demo?.Demo.ActiveEvents.First().Id.ToString(CultureInfo.InvariantCulture) ?? Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_EVENT") ?? "";
        ScreenScript.Run(ui, script, email, password, eventId);
    }
}
