using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Counts the left-button releases the X server reports, on a connection of our own that listens for
/// the input extension's raw button events on the root window. Raw events are global (a click on any
/// window counts), so the caller decides whether they were meant for us. Reading never blocks: only
/// events already waiting are taken. Without X11 or the input extension 2.0 (Wayland, Windows, macOS,
/// no libXi) <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiAllMasterDevices = 1;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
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
        var display = X11Window.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return Listen(display);
        }
        catch
        {
            // libXi missing: the connection is not kept.
            _ = X11Window.XCloseDisplay(display);
            throw;
        }
    }

    private static unsafe X11RawButtons? Listen(IntPtr display)
    {
        int major = 2, minor = 2;
        if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            _ = X11Window.XCloseDisplay(display);
            return null;
        }

        var bits = stackalloc byte[3];
        bits[0] = bits[1] = bits[2] = 0;
        bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
        var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = (IntPtr)bits };
        _ = XISelectEvents(display, X11Window.XDefaultRootWindow(display), ref mask, 1);
        _ = XFlush(display);
        return new X11RawButtons(display, opcode);
    }

    /// <summary>Left-button releases reported since the last call; never waits.</summary>
    public int TakeLeftReleases()
    {
        if (_display == IntPtr.Zero)
        {
            return 0;
        }

        var releases = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtensionOffset) != _opcode ||
                XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            try
            {
                var data = Marshal.ReadIntPtr(_event, CookieDataOffset);
                if (Marshal.ReadInt32(_event, CookieEvtypeOffset) == XiRawButtonRelease && data != IntPtr.Zero &&
                    Marshal.ReadInt32(data, RawDetailOffset) == LeftButton)
                {
                    releases++;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }

        return releases;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = X11Window.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }

        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, IntPtr e);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XiEventMask masks, int count);
}
