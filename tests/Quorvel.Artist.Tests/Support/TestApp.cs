using Microsoft.Extensions.Time.Testing;
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel.Tests.Support;

/// <summary>
/// A headless app over a fresh temporary data folder: real stores, recording ports, a virtual clock and
/// a captured debug log, and the app's long-lived objects made as the composition root makes them.
/// Disposing it deletes the folder.
/// </summary>
internal sealed class TestApp : IDisposable
{
    private TestApp(AppSettings settings, bool withUi, Func<AppPaths, ILoggerProvider>? alsoLogTo)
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
        _logs = alsoLogTo is null ? Log.Factory : AppLogging.Create(settings, Log, alsoLogTo(Paths));
        Loop = new MainLoop(_logs);
        Clock = new VirtualClock(Loop);
        Preferences = new JsonPreferences(Paths.PreferencesFile, Time, Log);
        Credentials = new EncryptedFileCredentialStore(Paths.SecretsDir, Log);
        Ui = withUi ? new HeadlessUi(Loop) : null;
        Services = new AppServices(settings, Paths, Loop, Preferences, Credentials, Ui is null ? Dialogs : new WindowDialogs(Ui.Dialogs), Browser, Gallery, Host, Time);
        _stores = ArtistApp.Stores(Services);
    }

    private readonly ILoggerFactory _logs;

    private (OrderCacheStore Orders, EventTagStore Tags) _stores;

    private AppSession _session = new();

    private ArtistApp? _objects;

    public string DataDir { get; }

    public AppSettings Settings { get; }

    public AppPaths Paths { get; }

    public MainLoop Loop { get; }

    public VirtualClock Clock { get; }

    public CapturingLog Log { get; } = new();

    /// <summary>The app's clock: the real time at the start, then only what the test moves it by.</summary>
    public FakeTimeProvider Time { get; } = StartingNow();

    /// <summary>The long-lived objects, made on first use as the composition root makes them.</summary>
    public ArtistApp Objects => _objects ??= new ArtistApp(Services, _session, _stores);

    /// <summary>The order cache, made with the app as the composition makes it.</summary>
    public Cache Cache => _stores.Orders.Cache;

    /// <summary>The run's session: the artist, the selected event and the default terms.</summary>
    public AppSession Session => _session;

    /// <summary>The order cache store on the data folder.</summary>
    public OrderCacheStore Orders => _stores.Orders;

    /// <summary>The outbox of the order cache store.</summary>
    public Outbox Outbox => _stores.Orders.Outbox;

    /// <summary>The event tag store on the data folder.</summary>
    public EventTagStore Tags => _stores.Tags;

    /// <summary>The names of attempts and cache names.</summary>
    public OrderFileNames Names => _stores.Orders.Names;

    /// <summary>The server client the composition root makes.</summary>
    public NetworkManager Client => Objects.Client;

    public JsonPreferences Preferences { get; }

    public EncryptedFileCredentialStore Credentials { get; }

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
    public static TestApp Create(Action<AppSettings>? configure = null, bool withUi = false, Func<AppPaths, ILoggerProvider>? alsoLogTo = null)
    {
        var settings = new AppSettings { AppMode = AppMode.Localhost };
        configure?.Invoke(settings);
        return new TestApp(settings, withUi, alsoLogTo);
    }

    /// <summary>
    /// As a new start of the app on the same data folder: the server client goes (its tasks stop, its
    /// transfers are never looked at again) and the next use makes every long-lived object anew.
    /// </summary>
    public void Restart()
    {
        _objects?.Client.Destroy();
        _objects = null;
        _session = new AppSession();
        _stores = ArtistApp.Stores(Services);
    }

    /// <summary>A clock at the real time in the device's own time zone, moving only when the test moves it.</summary>
    private static FakeTimeProvider StartingNow()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        time.SetLocalTimeZone(TimeZoneInfo.Local);
        return time;
    }

    public void Dispose()
    {
        _logs.Dispose();
        Log.Factory.Dispose();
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
