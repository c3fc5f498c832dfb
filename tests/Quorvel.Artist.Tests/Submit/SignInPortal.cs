/*
 * Plays a network that answers for the real server, so that a test can see what a client does with
 * a redirected POST. The constructor opens the listener and starts an accept loop in the
 * background; each connection is then served on its own task, gets one answer and is closed. The
 * two counters pass from those tasks to the test's thread, hence the interlocked writes and
 * volatile reads. Disposing ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Tests.Submit;

/// <summary>
/// A loopback stand-in for a venue's sign-in page: every POST is sent on with "302 Found" to
/// "/sign-in", and every GET is answered 200 with a small HTML page. It counts the requests it saw.
/// </summary>
internal sealed class SignInPortal : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so portals in tests running side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _posts;
    private int _gets;

    public SignInPortal()
    {
        // Binding happens here; before it, the port in BaseUrl would still read 0.
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The portal's base address, ending in "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    public int Posts => Volatile.Read(ref _posts);

    public int Gets => Volatile.Read(ref _gets);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancelling or closing the listener ends a pending accept with one of these
                // exceptions, so this is the loop's normal way out.
                return;
            }

            // Not awaited, so a second connection, such as a followed redirect, is accepted while
            // the first is still being served.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                // Without the header FirstOrDefault gives 0 and the body loop is skipped, as for a
                // plain GET.
                var contentLength = head.Split("\r\n")
                    .Select(l => l.Split(':', 2))
                    .Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(p => long.Parse(p[1].Trim(), System.Globalization.CultureInfo.InvariantCulture))
                    .FirstOrDefault();
                var buffer = new byte[81920];
                // The body is drained before answering, because closing a socket with unread data
                // can reset the connection and hide the 302 from the client. A length of 100000
                // allows a first read of up to 81920 bytes and caps the rest at what is left.
                for (var left = contentLength; left > 0;)
                {
                    var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
                    if (read == 0)
                    {
                        break;
                    }

                    left -= read;
                }

                string answer;
                if (head.StartsWith("POST ", StringComparison.Ordinal))
                {
                    // Counted before the answer is written, so a client that has its answer finds
                    // the count already raised.
                    Interlocked.Increment(ref _posts);
                    answer = "HTTP/1.1 302 Found\r\nLocation: /sign-in\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                }
                else
                {
                    Interlocked.Increment(ref _gets);
                    const string page = "<html><body>Sign in to the venue network</body></html>";
                    answer = "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: " + page.Length + "\r\nConnection: close\r\n\r\n" + page;
                }

                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reading single bytes stops exactly after the blank line and leaves the body in the
        // stream for the caller.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            head.Append((char)one[0]);
        }

        return head.ToString();
    }
}
