using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Counts the left-button releases the X server reports, on a connection of our own that listens for
/// the input extension's raw button events on the root window. Raw events are global (a click on any
/// window counts), so the caller decides whether they were meant for us. Reading never blocks: only
/// events already waiting are taken. Without X11 or the input extension 2.0 (Wayland, Windows, macOS,
/// no libXi) <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const int LeftButton = 1;

    // 64-bit layouts: an XEvent is 24 longs; the cookie's extension, evtype and data; a raw event's detail.
    private const int EventSize = 192;
    private const int CookieExtensionOffset = 32;
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventSize);

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Opens the connection and listens for raw button events, or null where that cannot be done.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!X11Window.OnX11 || IntPtr.Size != 8)
        {
            return null;
        }

        try
        {
            return Open();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            DebugLog.Write("Input: the X server's raw button events cannot be read (" + ex.Message + ").");
            return null;
        }
    }

    private static X11RawButtons? Open()
    {
        var display = X11Library.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            if (!X11Library.SelectInputExtensionEvents(display, X11Library.XDefaultRootWindow(display), [X11Library.XiRawButtonPress, X11Library.XiRawButtonRelease], out var opcode))
            {
                _ = X11Library.XCloseDisplay(display);
                return null;
            }

            _ = X11Library.XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch
        {
            // libXi missing: the connection is not kept.
            _ = X11Library.XCloseDisplay(display);
            throw;
        }
    }

    /// <summary>Left-button releases reported since the last call; never waits.</summary>
    public int TakeLeftReleases()
    {
        if (_display == IntPtr.Zero)
        {
            return 0;
        }

        var releases = 0;
        while (X11Library.XPending(_display) > 0)
        {
            _ = X11Library.XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != X11Library.GenericEvent || Marshal.ReadInt32(_event, CookieExtensionOffset) != _opcode ||
                X11Library.XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            try
            {
                var data = Marshal.ReadIntPtr(_event, CookieDataOffset);
                if (Marshal.ReadInt32(_event, CookieEvtypeOffset) == X11Library.XiRawButtonRelease && data != IntPtr.Zero &&
                    Marshal.ReadInt32(data, RawDetailOffset) == LeftButton)
                {
                    releases++;
                }
            }
            finally
            {
                X11Library.XFreeEventData(_display, _event);
            }
        }

        return releases;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = X11Library.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }

        Marshal.FreeHGlobal(_event);
    }
}
