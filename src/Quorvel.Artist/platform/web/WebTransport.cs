using System.Net;
using System.Net.Http.Headers;

namespace Quorvel.Platform.Web;

/// <summary>
/// The one HTTP client the app shares for every request. Certificate validation is always on (no
/// validation callback is ever installed), cookies are off, and redirects are followed only within
/// the rules of the handler, which never moves from https to http.
/// </summary>
public static class WebTransport
{
    private static readonly Lazy<HttpClient> SharedClient = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>How long opening a connection may take before the request reports a network error.</summary>
    public static TimeSpan ConnectTimeout { get; } = TimeSpan.FromSeconds(15);

    /// <summary>The shared client. Time-outs of whole requests are counted by the callers, on frames.</summary>
    public static HttpClient Client => SharedClient.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            // Connections are renewed now and then so that a changed address of a host is noticed.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            UseProxy = true,
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // The callers give up after their own time-out and abandon the request; this is only a
            // last guard against a transfer that nobody waits for any more.
            Timeout = TimeSpan.FromMinutes(30),
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("QuorvelArtist", "1.0"));
        return client;
    }
}
