using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// The few Xlib, XInput2 and libc calls the window makes on X11 connections of its own (the window
/// library keeps its connection to itself). Callers catch <see cref="DllNotFoundException"/> and
/// <see cref="EntryPointNotFoundException"/> where the libraries are missing.
/// </summary>
internal static partial class X11Library
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const string LibC = "libc.so.6";

    /// <summary>The event type of the extensions' generic events (XInput2's raw events among them).</summary>
    public const int GenericEvent = 35;

    /// <summary>XInput2's raw events: keys, buttons, motion (all in 2.0) and touches (2.2).</summary>
    public const int XiRawKeyPress = 13, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiRawMotion = 17, XiRawTouchBegin = 22, XiRawTouchEnd = 24;

    /// <summary>XInput2's device id meaning every master pointer and keyboard.</summary>
    public const int XiAllMasterDevices = 1;

    /// <summary>
    /// Opens a connection of our own to the X server and hands it to <paramref name="listen"/>, which
    /// keeps it in what it makes; null without X11 or its libraries (then the log says that
    /// <paramref name="cannot"/>), or when <paramref name="listen"/> gives null (the connection is closed).
    /// </summary>
    public static T? OpenConnection<T>(Func<IntPtr, T?> listen, string cannot, ILogger? log = null)
        where T : class
    {
        if (!X11Window.OnX11 || IntPtr.Size != 8)
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var made = listen(display);
                if (made is null)
                {
                    _ = XCloseDisplay(display);
                }

                return made;
            }
            catch
            {
                _ = XCloseDisplay(display);
                throw;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Write($"Input: {cannot} ({ex.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Listens on <paramref name="window"/> for the XInput2 events whose numbers are in
    /// <paramref name="events"/>; false when the server has no XInput 2.0. Gives the extension's opcode.
    /// </summary>
    public static unsafe bool SelectInputExtensionEvents(IntPtr display, ulong window, ReadOnlySpan<int> events, out int opcode)
    {
        int major = 2, minor = 2;
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            return false;
        }

        // The server would refuse (and Xlib end the process over) events newer than its version: touch came in 2.2.
        var newest = minor >= 2 ? XiRawTouchEnd : XiRawMotion;

        const int maskBytes = 4;
        var bits = stackalloc byte[maskBytes];
        new Span<byte>(bits, maskBytes).Clear();
        foreach (var e in events)
        {
            if (e > newest)
            {
                continue;
            }

            bits[e >> 3] |= (byte)(1 << (e & 7));
        }

        var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = maskBytes, Mask = (IntPtr)bits };
        _ = XISelectEvents(display, window, ref mask, 1);
        return true;
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMilliseconds"/> for the connection's socket to have something
    /// to read; true when it has. A signal that cuts the wait short counts as nothing to read.
    /// </summary>
    public static unsafe bool WaitReadable(IntPtr display, int timeoutMilliseconds)
    {
        var entry = new PollEntry { Fd = XConnectionNumber(display), Events = PollIn };
        return poll(&entry, 1, timeoutMilliseconds) > 0 && (entry.ReturnedEvents & PollIn) != 0;
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollEntry
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(LibX11)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XSelectInput(IntPtr display, ulong window, long eventMask);

    [LibraryImport(LibX11)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    public static partial int XNextEvent(IntPtr display, IntPtr e);

    [LibraryImport(LibX11)]
    public static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11)]
    public static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LibX11)]
    public static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(LibX11)]
    public static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(LibX11)]
    public static partial int XFree(IntPtr data);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XiEventMask masks, int count);

    [LibraryImport(LibC)]
    private static unsafe partial int poll(PollEntry* fds, ulong count, int timeout);
}
