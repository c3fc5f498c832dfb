using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.ComponentModel;
using System.Diagnostics;
using Quorvel.Ui.Images;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>The running desktop app: <see cref="Quit"/> ends the window loop after the current frame.</summary>
internal sealed class DesktopApplicationHost : IApplicationHost
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    // Set from a signal handler's thread as well as from the main loop.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public void Quit()
    {
        Log.Write("Quit requested.");
        _quitRequested = true;
    }
}
