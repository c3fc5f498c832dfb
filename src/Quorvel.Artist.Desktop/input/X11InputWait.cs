using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>
/// Lets the idle window sleep until the X server has input for it. On a connection of our own it
/// listens for what the window library will read on its own connection: pointer motion, crossing,
/// keys, focus, exposure and size changes of our window, and the raw presses and releases of buttons
/// and touches anywhere (a click on the title bar's close button among them). Waking is its job, and
/// telling when part of the window was uncovered: the events themselves are read by the window
/// library, and are thrown away here. Where our window
/// cannot be found, raw keys and motion anywhere wake it instead. Without X11, XInput2 or libc's poll,
/// <see cref="TryOpen"/> gives null and the window keeps reading input every few milliseconds.
/// </summary>
internal sealed class X11InputWait : X11Connection
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    // Core event masks: key press and release, window crossing, pointer motion, exposure, size and
    // mapping, focus, properties (the window manager's state of the window).
    private const long WindowEvents = (1L << 0) | (1L << 1) | (1L << 4) | (1L << 5) | (1L << 6) | (1L << 15) | (1L << 17) | (1L << 21) | (1L << 22);

    private const int ExposeEvent = 12;
    private const int MapNotifyEvent = 19;

    private bool _exposed;

    private X11InputWait(IntPtr display)
        : base(display)
    {
    }

    /// <summary>Opens the connection and listens on this process's window, or null where that cannot be done.</summary>
    public static X11InputWait? TryOpen(ILogger? log = null) => X11Library.OpenConnection(display => Listen(display, log), "the window cannot wait for the X server's input events", log);

    private static X11InputWait? Listen(IntPtr display, ILogger? log)
    {
        var window = X11Window.Find(display, Environment.ProcessId);
        int[] raw = window is null
            ? [X11Library.XiRawKeyPress, X11Library.XiRawButtonPress, X11Library.XiRawButtonRelease, X11Library.XiRawMotion, X11Library.XiRawTouchBegin, X11Library.XiRawTouchEnd]
            : [X11Library.XiRawButtonPress, X11Library.XiRawButtonRelease, X11Library.XiRawTouchBegin, X11Library.XiRawTouchEnd];
        if (!X11Library.SelectInputExtensionEvents(display, X11Library.XDefaultRootWindow(display), raw, out _))
        {
            return null;
        }

        if (window is { } own)
        {
            _ = X11Library.XSelectInput(display, own, WindowEvents);
        }
        else
        {
            log?.Write("Input: the window was not found on the X server; any key or motion wakes it.");
        }

        _ = X11Library.XFlush(display);
        // Calls poll once, so that a missing libc entry shows here rather than in the loop.
        _ = X11Library.WaitReadable(display, 0);
        return new X11InputWait(display) { Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance };
    }

    /// <summary>
    /// Waits until the X server has sent an event this connection listens for, or for
    /// <paramref name="timeoutMilliseconds"/>; true when an event came. Takes every waiting event.
    /// </summary>
    public bool Wait(int timeoutMilliseconds)
    {
        if (Display == IntPtr.Zero)
        {
            return false;
        }

        // Events Xlib has already read from the socket would not make it readable again.
        var came = X11Library.XPending(Display) > 0 || (X11Library.WaitReadable(Display, Math.Max(0, timeoutMilliseconds)) && X11Library.XPending(Display) > 0);
        Drain();
        return came;
    }

    /// <summary>
    /// Whether part of the window was uncovered (or the window mapped) since the last call: without a
    /// compositor the X server keeps no picture of a covered or off-screen part, so it must be drawn
    /// again. Never waits.
    /// </summary>
    public bool TakeExposed()
    {
        Drain();
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    private void Drain()
    {
        while (Display != IntPtr.Zero && X11Library.XPending(Display) > 0)
        {
            _ = X11Library.XNextEvent(Display, Event);
            _exposed |= Marshal.ReadInt32(Event) is ExposeEvent or MapNotifyEvent;
        }
    }
}
