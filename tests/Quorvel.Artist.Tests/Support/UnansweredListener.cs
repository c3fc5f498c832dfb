using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Tests.Support;

/// <summary>
/// A loopback port that takes no connection and refuses none: a listener that never accepts, with its
/// queue of pending connections filled, so that every further connect hangs without an answer (as a
/// server behind a dead link, or one too busy to take the call).
/// </summary>
internal sealed class UnansweredListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _fillers = [];

    public UnansweredListener()
    {
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        for (var i = 0; i < 4; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _ = socket.ConnectAsync(IPAddress.Loopback, Port).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            _fillers.Add(socket);
        }

        // The first connections fill the queue at once; the rest already hang.
        Thread.Sleep(100);
    }

    public int Port { get; }

    /// <summary>The base address of this port, ending in "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public void Dispose()
    {
        foreach (var socket in _fillers)
        {
            socket.Dispose();
        }

        _listener.Stop();
    }
}
