using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;
namespace Quorvel;

/// <summary>
/// The one place that wires the app. From the settings and the host's adapters it creates, in
/// dependency order, the folders, the log, the preferences and the credential store, then the
/// long-lived objects (<see cref="ArtistApp"/>: the session, the order cache and its store, the event
/// tags and the server client), one of each. The screens come last, registered with the host's UI.
/// Settings problems are written to the log, so a bad flag or file never stops the app.
/// </summary>
public static class AppComposition
{
    /// <summary>The folders that <paramref name="settings"/> select.</summary>
    public static AppPaths PathsFor(AppSettings settings) =>
        settings.DataDir is { Length: > 0 } dir ? AppPaths.Under(dir) : AppPaths.Default();

    /// <summary>
    /// Builds the whole app on <paramref name="loop"/>: its services, the server client and the order
    /// cache, after tidying what crashes left in the data folder.
    /// </summary>
    public static ArtistApp Build(AppSettings settings, Ui.Runtime.MainLoop loop, AppAdapters adapters)
    {
        var services = Services(settings, loop, adapters);
        DataFolderCleanup.CleanUpDataFolder(services.Paths, services.Time.GetUtcNow().UtcDateTime, services.Logs.CreateLogger(typeof(DataFolderCleanup)));

        var log = services.Logs.CreateLogger(typeof(AppComposition));
        foreach (var problem in OfflinePictures.Problems)
        {
            log.Error(problem);
        }

        // The server client and the cache belong to no screen and must exist before any screen runs.
        var app = new ArtistApp(services);

        // The first order must not pay for first calls (native codec load, compilation): make them now.
        // What that and every order leave behind goes back to the system once the app is idle.
        _ = OrderMemory.Start(loop, services.Assets, services.Pixels, app.Client, OrderWarmUp.Start(services.Logs.CreateLogger(typeof(OrderWarmUp))));
        return app;
    }

    /// <summary>Registers the app's screens (and the developer showcase) with the host's UI.</summary>
    public static void RegisterScreens(Ui.UiSystem ui, ArtistApp app, string? showcaseDialog = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ShowcaseScreen.Register(ui, app.Services, showcaseDialog);
        AppScreens.Register(ui, app);
    }

    /// <summary>The stores and ports alone, without the long-lived objects: what tests and tools build on.</summary>
    public static AppServices Services(AppSettings settings, Ui.Runtime.MainLoop loop, AppAdapters adapters)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(adapters);
        var time = adapters.Time ?? TimeProvider.System;
        var paths = PathsFor(settings);
        ArgumentNullException.ThrowIfNull(loop);
        var log = loop.Logs.CreateLogger(typeof(AppComposition));
        DataFolderStart.Prepare(paths, loop.Logs.CreateLogger(typeof(DataFolderStart)));
        foreach (var problem in settings.Problems)
        {
            log.Error("Setting ignored: " + problem);
        }

        if (ServerAddressRule.InsecureWarning(settings) is { } warning)
        {
            // Said where the person who started the app looks, not only in the log file.
            log.Error(warning);
            adapters.ErrorOutput.WriteLine(warning);
        }

        var preferences = new JsonPreferences(paths.PreferencesFile, time, loop.Logs.CreateLogger<JsonPreferences>());
        var credentials = adapters.OpenCredentials(settings.CredentialBackend, paths.SecretsDir);
        log.Write("Credential store: " + credentials.BackendName);
        return new AppServices(settings, paths, loop, preferences, credentials, adapters.Dialogs, adapters.Browser, adapters.Gallery, adapters.Host, time);
    }
}
