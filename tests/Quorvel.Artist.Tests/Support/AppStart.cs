using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.Support;

/// <summary>
/// Starts the whole app as the desktop does (settings from the command line and settings.json, the
/// composition, the screens, the main screen first) on the headless host, on a thread of its own, and
/// runs frames until the login screen is up. A start that hangs (a read that blocks) or throws is
/// reported instead of taking the test run with it.
/// </summary>
internal sealed class AppStart
{
    /// <summary>Virtual seconds per frame, as the headless host steps.</summary>
    public const float Frame = 1f / 64;

    private AppStart()
    {
    }

    /// <summary>True when the login screen came up.</summary>
    public bool ReachedLogin { get; private set; }

    /// <summary>Virtual seconds from the first frame to the login screen.</summary>
    public double SecondsToLogin { get; private set; }

    /// <summary>Real time the start took.</summary>
    public TimeSpan WallTime { get; private set; }

    /// <summary>What the start threw, if it did.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>True when the start did not end within the real-time limit (the thread is left blocked).</summary>
    public bool Hung { get; private set; }

    /// <summary>The started app's long-lived objects; null when the start failed.</summary>
    public ArtistApp? App { get; private set; }

    /// <summary>The started app's services; null when the start failed.</summary>
    public AppServices? Services => App?.Services;

    /// <summary>The headless UI of the started app.</summary>
    public HeadlessUi? Ui { get; private set; }

    /// <summary>The settings as the app read them.</summary>
    public AppSettings? Settings { get; private set; }

    /// <summary>
    /// Starts the app on <paramref name="dataDir"/> against the server at <paramref name="serverUrl"/>;
    /// <paramref name="log"/> takes the debug log (null: the app's own log file, as the desktop writes it). Gives up after
    /// <paramref name="limit"/> of real time.
    /// </summary>
    public static AppStart Run(string dataDir, string serverUrl, ILoggerProvider? log, TimeSpan limit, params string[] moreArgs)
    {
        var start = new AppStart();
        var watch = Stopwatch.StartNew();
        var thread = new Thread(() => start.Go(dataDir, serverUrl, log, moreArgs)) { IsBackground = true, Name = "app start" };
        thread.Start();
        if (!thread.Join(limit))
        {
            start.Hung = true;
        }

        start.WallTime = watch.Elapsed;
        return start;
    }

    private void Go(string dataDir, string serverUrl, ILoggerProvider? log, string[] moreArgs)
    {
        try
        {
            var settings = AppSettings.Load(["--data-dir", dataDir, "--app-mode", "localhost", "--local-url", serverUrl, .. moreArgs], _ => null);
            Settings = settings;

            // The loggers live as long as the started app: a test reads what it wrote after the start.
            var logs = log is null ? AppLogging.Create(settings) : AppLogging.Create(settings, log);
            var loop = new MainLoop(logs);
            var ui = new HeadlessUi(loop) { FrameSeconds = Frame };
            var app = AppComposition.Build(settings, loop, new AppAdapters
            {
                Dialogs = new WindowDialogs(ui.Dialogs),
                Browser = new RecordingBrowser(),
                Gallery = new ScriptedGallery(),
                Host = new RecordingHost(),
            });
            App = app;
            Ui = ui;
            AppComposition.RegisterScreens(ui.Ui, app);
            ui.LoadScreen(AppScreens.First);
            var frames = 0;
            ReachedLogin = ui.RunUntil(
                () =>
                {
                    frames++;
                    return ui.CurrentScreen?.FindComponent<LoginManager>() is not null && ui.Exists("LoginButton") && ui.Dialogs.Top is null;
                },
                maxFrames: 64 * 30);
            SecondsToLogin = frames * Frame;
        }
        catch (Exception ex)
        {
            Failure = ex;
        }
    }
}
