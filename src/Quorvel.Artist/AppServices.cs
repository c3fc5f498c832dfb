using Microsoft.Extensions.Logging;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Everything the app's controllers reach the world through: the main loop, the stores and the ports.
/// <see cref="AppComposition"/> builds them once; tests build them over a temporary data folder.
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
        IApplicationHost host,
        TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Settings = settings;
        Paths = paths;
        Loop = loop;
        Preferences = preferences;
        Credentials = credentials;
        Dialogs = dialogs;
        Browser = browser;
        Gallery = gallery;
        Host = host;
        Time = time ?? TimeProvider.System;
        Storage = new StorageHealth(loop.Logs.CreateLogger<StorageHealth>());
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

    /// <summary>The clock every reading of the current date and time goes through; tests set it.</summary>
    public TimeProvider Time { get; }

    /// <summary>Whether the data folder takes the order writes, as the last of them found.</summary>
    public StorageHealth Storage { get; }

    /// <summary>The company server starting inside this process, which a sign-in waits for; ready at once otherwise.</summary>
    public ServerStartup ServerStartup { get; set; } = ServerStartup.Ready;

    /// <summary>Where every part of the app writes its log lines: the loggers of the loop.</summary>
    public ILoggerFactory Logs => Loop.Logs;

    /// <summary>Where the app asks for unreferenced pictures to be released; the renderer listens.</summary>
    public Assets Assets { get; } = new();

    /// <summary>The full-size pixel buffers that the orders' stamped copies take and give back, order after order.</summary>
    public PixelBufferPool Pixels { get; } = new();

    /// <summary>True when the app runs in the development environment (--dev).</summary>
    public bool IsDevelopment => Settings.Dev;
}
