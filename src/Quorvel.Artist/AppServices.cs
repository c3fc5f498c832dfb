using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Everything the app's controllers reach the world through: the main loop, the stores and the ports.
/// The desktop host builds one with real adapters; tests build one over a temporary data folder.
/// </summary>
public sealed class AppServices
{
    public AppServices(
        AppSettings settings,
        AppPaths paths,
        MainLoop loop,
        IPreferences preferences,
        ICredentialStore credentials,
        IDialogs dialogs,
        IBrowser browser,
        IGallery gallery,
        IApplicationHost host)
    {
        Settings = settings;
        Paths = paths;
        Loop = loop;
        Preferences = preferences;
        Credentials = credentials;
        Dialogs = dialogs;
        Browser = browser;
        Gallery = gallery;
        Host = host;
    }

    public AppSettings Settings { get; }

    public AppPaths Paths { get; }

    public MainLoop Loop { get; }

    public IPreferences Preferences { get; }

    public ICredentialStore Credentials { get; }

    public IDialogs Dialogs { get; }

    public IBrowser Browser { get; }

    public IGallery Gallery { get; }

    public IApplicationHost Host { get; }

    /// <summary>True when the app runs in the development environment (--dev).</summary>
    public bool IsDevelopment => Settings.Dev;

    /// <summary>
    /// The services of the running app. Controllers receive them through their constructors; this shared
    /// reference serves the few static helpers that have no owner (the order cache, file names).
    /// </summary>
    public static AppServices? Current { get; set; }

    /// <summary>The paths of the running app, for static helpers.</summary>
    public static AppPaths CurrentPaths => Current?.Paths ?? throw new InvalidOperationException("The app services are not set up.");
}
