using Quorvel.Ui.Runtime;

namespace Quorvel.Tests.Support;

/// <summary>
/// What the delivery harnesses call for each start of the app: the log captured, real stores on the
/// data folder of the settings and recording ports.
/// </summary>
internal static class HarnessServices
{
    public static Func<AppSettings, AppServices> Starter(CapturingLog log) => settings =>
    {
        var paths = AppPaths.Under(settings.DataDir!);
        var services = new AppServices(settings, paths, new MainLoop(log.Factory), new JsonPreferences(paths.PreferencesFile, log: log),
            new EncryptedFileCredentialStore(paths.SecretsDir, log), new RecordingDialogs(), new RecordingBrowser(), new ScriptedGallery(), new RecordingHost());
        return services;
    };
}
