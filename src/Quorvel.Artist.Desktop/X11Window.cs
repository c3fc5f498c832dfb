using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Finds this process's own top-level window on an X11 display, by the _NET_WM_PID property the window
/// library sets, so that the desktop's file chooser can be placed over it ("x11:&lt;id in hex&gt;").
/// The window library itself does not hand out the id. Without X11 (Wayland, Windows, macOS, no libX11)
/// there is no id, which the chooser accepts.
/// </summary>
internal static partial class X11Window
{
    private const string LibX11 = "libX11.so.6";
    private const long XaCardinal = 6;

    /// <summary>Whether the window runs on an X11 display (Linux or FreeBSD, DISPLAY set, not under Wayland).</summary>
    public static bool OnX11 =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) &&
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>"x11:" and the window's id in hex, or empty when it cannot be found.</summary>
    public static string ParentId()
    {
        if (!OnX11)
        {
            return string.Empty;
        }

        try
        {
            return Find(Environment.ProcessId) is { } id ? "x11:" + id.ToString("x", CultureInfo.InvariantCulture) : string.Empty;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            DebugLog.Write("Gallery: the X11 window id could not be read (" + ex.Message + ").");
            return string.Empty;
        }
    }

    private static ulong? Find(int pid)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
            if (pidAtom == 0)
            {
                return null;
            }

            var root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                for (var i = 0; i < count; i++)
                {
                    var window = (ulong)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (PidOf(display, window, pidAtom) == pid)
                    {
                        return window;
                    }
                }
            }
            finally
            {
                _ = XFree(children);
            }

            return null;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static long? PidOf(IntPtr display, ulong window, ulong atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, false, (ulong)XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // Format 32 properties arrive as C longs.
            return format == 32 && items >= 1 ? Marshal.ReadInt64(data) : null;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [LibraryImport(LibX11)]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    internal static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(LibX11)]
    private static partial int XFree(IntPtr data);
}
