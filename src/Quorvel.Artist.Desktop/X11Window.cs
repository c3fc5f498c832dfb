using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Finds this process's own top-level window on an X11 display, by the _NET_WM_PID property the window
/// library sets, so that the desktop's file chooser can be placed over it ("x11:&lt;id in hex&gt;").
/// The window library itself does not hand out the id. Without X11 (Wayland, Windows, macOS, no libX11)
/// there is no id, which the chooser accepts.
/// </summary>
internal static class X11Window
{
    private const long XaCardinal = 6;

    /// <summary>Whether the window runs on an X11 display (Linux or FreeBSD, DISPLAY set, not under Wayland).</summary>
    public static bool OnX11 =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) &&
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>"x11:" and the window's id in hex, or empty when it cannot be found.</summary>
    public static string ParentId(ILogger? log = null)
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
            log?.Write("Gallery: the X11 window id could not be read (" + ex.Message + ").");
            return string.Empty;
        }
    }

    private static ulong? Find(int pid)
    {
        var display = X11Library.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return Find(display, pid);
        }
        finally
        {
            _ = X11Library.XCloseDisplay(display);
        }
    }

    /// <summary>
    /// This process's top-level window on <paramref name="display"/>, or null. A window manager that
    /// frames its windows puts ours a level or two under the root, so the search goes that deep.
    /// </summary>
    internal static ulong? Find(IntPtr display, int pid)
    {
        var pidAtom = X11Library.XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
        return pidAtom == 0 ? null : Search(display, X11Library.XDefaultRootWindow(display), pidAtom, pid, depth: 3);
    }

    private static ulong? Search(IntPtr display, ulong parent, ulong pidAtom, int pid, int depth)
    {
        if (X11Library.XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var windows = new ulong[count];
            for (var i = 0; i < count; i++)
            {
                windows[i] = (ulong)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (PidOf(display, windows[i], pidAtom) == pid)
                {
                    return windows[i];
                }
            }

            return depth <= 1 ? null : windows.Select(w => Search(display, w, pidAtom, pid, depth - 1)).FirstOrDefault(w => w is not null);
        }
        finally
        {
            _ = X11Library.XFree(children);
        }
    }

    private static long? PidOf(IntPtr display, ulong window, ulong atom)
    {
        if (X11Library.XGetWindowProperty(display, window, atom, 0, 1, false, (ulong)XaCardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero)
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
            _ = X11Library.XFree(data);
        }
    }
}
