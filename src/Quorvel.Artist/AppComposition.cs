namespace Quorvel;

/// <summary>
/// The one place that wires the app. From the settings and the host's adapters it creates, in
/// dependency order, the folders, the log, the preferences and the credential store, then the
/// long-lived objects that other code reaches by their fixed names: the server client
/// (<see cref="NetworkManager.Instance"/>) and the order cache with its event tags
/// (<see cref="Cache.Instance"/>). The screens come last, registered with the host's UI.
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
    public static AppServices Build(AppSettings settings, Ui.Runtime.MainLoop loop, AppAdapters adapters)
    {
        var services = Services(settings, loop, adapters);
        Utilities.CleanUpDataFolder(services.Paths, services.Time.GetUtcNow().UtcDateTime);

        // The server client and the cache belong to no screen and must exist before any screen runs.
        var client = new NetworkManager(services);
        _ = new Cache(services);

        // The first order must not pay for first calls (native codec load, compilation): make them now.
        // What that and every order leave behind goes back to the system once the app is idle.
        _ = OrderMemory.Start(loop, client, OrderWarmUp.Start());
        return services;
    }

    /// <summary>Registers the app's screens (and the developer showcase) with the host's UI.</summary>
    public static void RegisterScreens(Ui.UiSystem ui, AppServices services, string? showcaseDialog = null)
    {
        ShowcaseScreen.Register(ui, services, showcaseDialog);
        AppScreens.Register(ui, services);
    }

    /// <summary>The stores and ports alone, without the long-lived objects: what tests and tools build on.</summary>
    public static AppServices Services(AppSettings settings, Ui.Runtime.MainLoop loop, AppAdapters adapters)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(adapters);
        var time = adapters.Time ?? TimeProvider.System;
        var paths = PathsFor(settings);
        Directory.CreateDirectory(paths.DataDir);
        DebugLog.Sink = adapters.Log ?? new FileLogSink(paths.LogDir, settings.LogConsole, time: time);
        foreach (var problem in settings.Problems)
        {
            DebugLog.Error("Setting ignored: " + problem);
        }

        if (ServerAddressRule.InsecureWarning(settings) is { } warning)
        {
            DebugLog.Error(warning);
        }

        var preferences = new JsonPreferences(paths.PreferencesFile, time);
        var credentials = adapters.OpenCredentials(settings.CredentialBackend, paths.SecretsDir);
        DebugLog.Write("Credential store: " + credentials.BackendName);
        return new AppServices(settings, paths, loop, preferences, credentials, adapters.Dialogs, adapters.Browser, adapters.Gallery, adapters.Host, time);
    }
}
