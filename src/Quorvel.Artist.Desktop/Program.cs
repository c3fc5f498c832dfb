using Microsoft.Extensions.Logging;
using System.Globalization;
using System.Runtime.InteropServices;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;
using Quorvel.Server;

namespace Quorvel.Desktop;

/// <summary>Entry point of the desktop app.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (AppHelp.Parser.AsksForHelp(args))
        {
            Console.Out.Write(AppHelp.Text());
            return 0;
        }

        // Large native blocks (pictures in the codecs and the window library) go back to the system when freed.
        GlibcHeap.SetMmapThreshold();

        // Decoded while the window opens; the first screen needs them.
        OfflinePictures.Preload();
        var options = new DesktopOptions();
        var settings = AppSettings.Load(args, hostOptions: [DesktopOptions.Table.Bind(options)]);
        ReportUnknownArguments(settings);
        if (options.ForgetDevice)
        {
            return DeviceData.Forget(settings, (backend, dir) => DesktopCredentialStores.Open(backend, dir), Console.In, Console.Out);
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

        // Every part of the app writes its lines through these loggers: the debug log file of the data folder.
        using var logs = AppLogging.Create(settings);
        var loop = new MainLoop(logs);
        var ui = new UiSystem(loop, new RaylibClipboard { Log = logs.CreateLogger<RaylibClipboard>() });
        var host = new DesktopApplicationHost { Log = logs.CreateLogger<DesktopApplicationHost>() };
        var galleryLog = logs.CreateLogger<DesktopGallery>();
        var pictures = new PicturesFolderGallery(PicturesFolderGallery.DefaultRoot()) { Log = logs.CreateLogger<PicturesFolderGallery>() };
        var parentWindow = new Lazy<string>(() => X11Window.ParentId(galleryLog));
        var gallery = new DesktopGallery(ui, pictures, new DesktopGalleryOptions
        {
            Choice = options.Picker,
            Folders = () => DesktopGalleryOptions.MediaFolders(options.MediaDirs, galleryLog),
            // A fullscreen window would hide the desktop's chooser; a kiosk has no desktop to show it on.
            InWindowOnly = () => options.Kiosk || DesktopWindow.IsFullscreen,
            Chooser = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new PortalFileChooser { Log = logs.CreateLogger<PortalFileChooser>() } : null,
            // The window as the chooser names a parent ("x11:1c00007"), looked up at the first pick; empty,
            // which the chooser accepts, where the window system's id cannot be found (Wayland).
            ParentWindow = () => parentWindow.Value,
        });
        var app = AppComposition.Build(settings, loop, new AppAdapters
        {
            Dialogs = new WindowDialogs(ui.Dialogs),
            Browser = new DesktopBrowser { Log = logs.CreateLogger<DesktopBrowser>() },
            Gallery = gallery,
            Host = host,
            OpenCredentials = (backend, dir) => DesktopCredentialStores.Open(backend, dir, logs.CreateLogger(typeof(DesktopCredentialStores))),
        });
        app.Services.ServerStartup = demo?.Startup ?? ServerStartup.Ready;
        AppComposition.RegisterScreens(ui, app, options.ShowcaseDialog);

        // Ctrl+C in the terminal or a plain kill ends the window like EXIT does, so that the demo
        // server and its temporary folder are disposed instead of left behind.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            host.Quit();
        }

        using var window = new DesktopWindow(ui, host, app.LeaveWarning.MayCloseWindow, app.Services.Assets) { Log = logs.CreateLogger<DesktopWindow>() };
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
