using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.ComponentModel;
using System.Diagnostics;
using Quorvel.Ui.Images;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>Opens absolute http and https addresses with the system's opener; never through a shell command line.</summary>
internal sealed class DesktopBrowser : IBrowser
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write("Refused to open an address that is not http or https.");
            return false;
        }

        var address = uri.AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler; the address was checked to be http(s) above.
            start = new ProcessStartInfo(address) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
        }

        try
        {
            using var process = Process.Start(start);
            Log.Write("Opened in the browser: " + address);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"The browser could not be started: {ex.Message}");
            return false;
        }
    }
}
