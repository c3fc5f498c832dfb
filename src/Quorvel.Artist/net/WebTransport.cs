using System.Net;
using System.Net.Http.Headers;

namespace Quorvel;

/// <summary>
/// The HTTP clients the app shares for every request. Certificate validation is always on (no
/// validation callback is ever installed), cookies are off, and redirects of GET requests are followed
/// only within the rules of the handler, which never moves from https to http. POST requests never
/// follow a redirect: followed, a POST turns into a GET of the new address (a venue's sign-in page,
/// say), whose 200 would pass for the server's acceptance of an order that it never received.
/// </summary>
public static class WebTransport
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => Create(followRedirects: true), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> SharedPostClient = new(() => Create(followRedirects: false), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// How long opening a connection may take: without a limit of its own, so that the request's own
    /// time-out decides for every request. A connect that never completes is then a time-out, never a
    /// network error that could pass for a refusal (a sign-in would take it for a wrong password). A
    /// request given up at its time-out ends its connect with <see cref="WebRequest.LeftRequestLimit"/>.
    /// </summary>
    public static TimeSpan ConnectTimeout { get; } = Timeout.InfiniteTimeSpan;

    /// <summary>The shared client. Time-outs of whole requests are counted by the callers, on frames.</summary>
    public static HttpClient Client => SharedClient.Value;

    /// <summary>The shared client for POST requests: a redirect is their answer, never followed.</summary>
    public static HttpClient PostClient => SharedPostClient.Value;

    /// <summary>The client for a request of <paramref name="method"/>.</summary>
    public static HttpClient For(HttpMethod method) => method == HttpMethod.Post ? PostClient : Client;

    private static HttpClient Create(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            UseCookies = false,
            AllowAutoRedirect = followRedirects,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            // Connections are renewed now and then so that a changed address of a host is noticed.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            UseProxy = true,
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // The callers give up after their own time-out and abandon the request; for GETs this is only
            // a last guard against a transfer that nobody waits for any more. POSTs have none: an order
            // upload that outlives its time-out goes on, watched until it has moved no byte for five
            // minutes, however long a large video takes over a slow uplink.
            Timeout = followRedirects ? TimeSpan.FromMinutes(30) : Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("QuorvelArtist", "1.0"));
        return client;
    }
}
