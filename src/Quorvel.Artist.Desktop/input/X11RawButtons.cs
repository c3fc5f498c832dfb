using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Counts the left-button releases the X server reports, on a connection of our own that listens for
/// the input extension's raw button events on the root window. Raw events are global (a click on any
/// window counts), so the caller decides whether they were meant for us. Reading never blocks: only
/// events already waiting are taken. Without X11 or the input extension 2.0 (Wayland, Windows, macOS,
/// no libXi) <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed class X11RawButtons : X11Connection
{
    private const int LeftButton = 1;

    // 64-bit layouts: the cookie's extension, evtype and data; a raw event's detail.
    private const int CookieExtensionOffset = 32;
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private readonly int _opcode;

    private X11RawButtons(IntPtr display, int opcode)
        : base(display) => _opcode = opcode;

    /// <summary>Opens the connection and listens for raw button events, or null where that cannot be done.</summary>
    public static X11RawButtons? TryOpen(Microsoft.Extensions.Logging.ILogger? log = null) => X11Library.OpenConnection(
        display => X11Library.SelectInputExtensionEvents(display, X11Library.XDefaultRootWindow(display), [X11Library.XiRawButtonPress, X11Library.XiRawButtonRelease], out var opcode) &&
            X11Library.XFlush(display) >= 0
            ? new X11RawButtons(display, opcode)
            : null,
        "the X server's raw button events cannot be read",
        log);

    /// <summary>Left-button releases reported since the last call; never waits.</summary>
    public int TakeLeftReleases()
    {
        if (Display == IntPtr.Zero)
        {
            return 0;
        }

        var releases = 0;
        while (X11Library.XPending(Display) > 0)
        {
            _ = X11Library.XNextEvent(Display, Event);
            if (Marshal.ReadInt32(Event) != X11Library.GenericEvent || Marshal.ReadInt32(Event, CookieExtensionOffset) != _opcode ||
                X11Library.XGetEventData(Display, Event) == 0)
            {
                continue;
            }

            try
            {
                var data = Marshal.ReadIntPtr(Event, CookieDataOffset);
                if (Marshal.ReadInt32(Event, CookieEvtypeOffset) == X11Library.XiRawButtonRelease && data != IntPtr.Zero &&
                    Marshal.ReadInt32(data, RawDetailOffset) == LeftButton)
                {
                    releases++;
                }
            }
            finally
            {
                X11Library.XFreeEventData(Display, Event);
            }
        }

        return releases;
    }
}
