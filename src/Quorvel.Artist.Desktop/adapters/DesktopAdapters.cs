using System.ComponentModel;
using System.Diagnostics;
using Quorvel.Ui.Images;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>Opens absolute http and https addresses with the system's opener; never through a shell command line.</summary>
public sealed class DesktopBrowser : IBrowser
{
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            DebugLog.Write("Refused to open an address that is not http or https.");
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
            DebugLog.Write("Opened in the browser: " + address);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            DebugLog.Error($"The browser could not be started: {ex.Message}");
            return false;
        }
    }
}

/// <summary>The running desktop app: <see cref="Quit"/> ends the window loop after the current frame.</summary>
public sealed class DesktopApplicationHost : IApplicationHost
{
    // Set from a signal handler's thread as well as from the main loop.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    public void Quit()
    {
        DebugLog.Write("Quit requested.");
        _quitRequested = true;
    }
}

/// <summary>The window system's clipboard.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        try
        {
            return Raylib.GetClipboardText_();
        }
        catch (Exception ex)
        {
            DebugLog.Error("Reading the clipboard failed: " + ex.Message);
            return null;
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
