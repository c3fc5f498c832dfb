using System.Runtime.InteropServices;

namespace Quorvel.Desktop;

/// <summary>A connection of our own to the X server, with room for one event; closed once on dispose.</summary>
internal abstract class X11Connection : IDisposable
{
    /// <summary>An XEvent on 64-bit systems: 24 longs.</summary>
    private const int EventSize = 192;

    protected X11Connection(IntPtr display) => Display = display;

    /// <summary>The connection; zero once disposed.</summary>
    protected IntPtr Display { get; private set; }

    /// <summary>Where the next event read is written.</summary>
    protected IntPtr Event { get; } = Marshal.AllocHGlobal(EventSize);

    public void Dispose()
    {
        if (Display != IntPtr.Zero)
        {
            _ = X11Library.XCloseDisplay(Display);
            Display = IntPtr.Zero;
            Marshal.FreeHGlobal(Event);
        }
    }
}
