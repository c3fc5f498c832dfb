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
        DebugLog.Sink = log;
        var paths = AppPaths.Under(settings.DataDir!);
        var services = new AppServices(settings, paths, new MainLoop(), new JsonPreferences(paths.PreferencesFile),
            new EncryptedFileCredentialStore(paths.SecretsDir), new RecordingDialogs(), new RecordingBrowser(), new ScriptedGallery(), new RecordingHost());
        return services;
    };
}
