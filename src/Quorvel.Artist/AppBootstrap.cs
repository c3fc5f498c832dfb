using Quorvel.Platform;
using Quorvel.Platform.Credentials;
using Quorvel.Platform.Runtime;

namespace Quorvel;

/// <summary>Builds the app's services from its settings: folders, log, stores.</summary>
public static class AppBootstrap
{
    /// <summary>The folders that <paramref name="settings"/> select.</summary>
    public static AppPaths PathsFor(AppSettings settings) =>
        settings.DataDir is { Length: > 0 } dir ? AppPaths.Under(dir) : AppPaths.Default();

    /// <summary>
    /// Opens the log, the preferences and the credential store and bundles them with the given ports.
    /// Settings problems are written to the log, so a bad flag or file never stops the app.
    /// </summary>
    public static AppServices Build(AppSettings settings, MainLoop loop, IDialogs dialogs, IBrowser browser, IGallery gallery, IApplicationHost host)
    {
        var paths = PathsFor(settings);
        Directory.CreateDirectory(paths.DataDir);
        DebugLog.Sink = new FileLogSink(paths.LogDir, settings.LogConsole);
        foreach (var problem in settings.Problems)
        {
            DebugLog.Error("Setting ignored: " + problem);
        }

        var preferences = new JsonPreferences(paths.PreferencesFile);
        var credentials = CredentialStores.Open(settings.CredentialBackend, paths.SecretsDir);
        DebugLog.Write("Credential store: " + credentials.BackendName);
        var services = new AppServices(settings, paths, loop, preferences, credentials, dialogs, browser, gallery, host);
        AppServices.Current = services;

        // The first order must not pay for first calls (native codec load, compilation): run them now.
        _ = OrderWarmUp.Start();
        return services;
    }
}
