using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>
/// A headless app over a fresh temporary data folder: real stores, recording ports, a virtual clock and
/// a captured debug log. Disposing it resets the process-wide records and deletes the folder.
/// </summary>
public sealed class TestApp : IDisposable
{
    private TestApp(AppSettings settings, bool withUi)
    {
        // A test may bring its own data folder (a read-only or full one); the others get a fresh one.
        DataDir = settings.DataDir ?? Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder that does not exist yet: the app meets it as it is.
        }

        settings.DataDir = DataDir;
        Settings = settings;
        Paths = AppPaths.Under(DataDir);
        Loop = new MainLoop();
        Clock = new VirtualClock(Loop);
        DebugLog.Sink = Log;
        Preferences = new JsonPreferences(Paths.PreferencesFile, Time);
        Credentials = new EncryptedFileCredentialStore(Paths.SecretsDir);
        Ui = withUi ? new HeadlessUi(Loop) : null;
        Services = new AppServices(settings, Paths, Loop, Preferences, Credentials, Ui is null ? Dialogs : new WindowDialogs(Ui.Dialogs), Browser, Gallery, Host, Time);
        Cache = new Cache(Services);
    }

    public string DataDir { get; }

    public AppSettings Settings { get; }

    public AppPaths Paths { get; }

    public MainLoop Loop { get; }

    public VirtualClock Clock { get; }

    public CapturingLog Log { get; } = new();

    /// <summary>The app's clock: the real time at the start, then only what the test moves it by.</summary>
    public ManualTime Time { get; } = new();

    /// <summary>The order cache, made with the app as the composition makes it.</summary>
    public Cache Cache { get; }

    public JsonPreferences Preferences { get; }

    public ICredentialStore Credentials { get; }

    public RecordingDialogs Dialogs { get; } = new();

    public RecordingBrowser Browser { get; } = new();

    public ScriptedGallery Gallery { get; } = new();

    public RecordingHost Host { get; } = new();

    public AppServices Services { get; }

    /// <summary>The headless UI when made with <c>withUi</c>; its dialogs are then the app's dialogs (not <see cref="Dialogs"/>).</summary>
    public HeadlessUi? Ui { get; }

    /// <summary>
    /// Makes a test app; <paramref name="configure"/> may change the settings first. With
    /// <paramref name="withUi"/> it gets a headless UI on its loop, whose dialogs the app then uses.
    /// </summary>
    public static TestApp Create(Action<AppSettings>? configure = null, bool withUi = false)
    {
        ResetStatics();
        var settings = new AppSettings { AppMode = Utilities.appModes.localhost };
        configure?.Invoke(settings);
        return new TestApp(settings, withUi);
    }

    /// <summary>Resets every process-wide record of the app to its start state.</summary>
    public static void ResetStatics()
    {
        SelectedEventData.selectedEvent = default;
        Default.tos = default;
        NetworkManager.ResetShared();
        Quorvel.Cache.Instance = null;
    }

    public void Dispose()
    {
        ResetStatics();
        DebugLog.Sink = null!;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder of a read-only or full disk: its test removes what it made.
        }
    }
}
