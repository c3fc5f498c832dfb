using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The one place that wires the app: from the settings and the host's adapters it creates, in
/// dependency order, the folders, the log, the preferences and the credential store, and bundles them
/// with the ports. Settings problems are written to the log, so a bad flag or file never stops the app.
/// </summary>
public static class AppComposition
{
    /// <summary>The folders that <paramref name="settings"/> select.</summary>
    public static AppPaths PathsFor(AppSettings settings) =>
        settings.DataDir is { Length: > 0 } dir ? AppPaths.Under(dir) : AppPaths.Default();

    /// <summary>Builds the app's services on <paramref name="loop"/> with the host's adapters.</summary>
    public static AppServices Build(AppSettings settings, MainLoop loop, AppAdapters adapters)
    {
        var paths = PathsFor(settings);
        Directory.CreateDirectory(paths.DataDir);
        DebugLog.Sink = new FileLogSink(paths.LogDir, settings.LogConsole);
        foreach (var problem in settings.Problems)
        {
            DebugLog.Error("Setting ignored: " + problem);
        }

        var preferences = new JsonPreferences(paths.PreferencesFile);
        var credentials = adapters.OpenCredentials(settings.CredentialBackend, paths.SecretsDir);
        DebugLog.Write("Credential store: " + credentials.BackendName);
        var services = new AppServices(settings, paths, loop, preferences, credentials, adapters.Dialogs, adapters.Browser, adapters.Gallery, adapters.Host);
        AppServices.Current = services;
        return services;
    }
}
