using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quorvel.Server;

/// <summary>
/// The local company server: the artist web endpoints and the two storage buckets on one loopback
/// web server, with its records in SQLite and its files on disk. Start it with <see cref="StartAsync"/>;
/// disposing stops it (and deletes its data folder when that was a temporary one).
/// </summary>
public sealed class CompanyServer : IAsyncDisposable, IDisposable
{
    /// <summary>The largest body of any request but an order (a sign-in form, a fault to set).</summary>
    internal const long MaxSmallBodyBytes = 64 * 1024;

    private readonly WebApplication _app;
    private readonly ServerState _state;
    private readonly bool _ownsDataDir;
    private int _disposed;

    private CompanyServer(WebApplication app, ServerState state, bool ownsDataDir, Uri baseAddress, IReadOnlyList<string> listening)
    {
        _app = app;
        _state = state;
        _ownsDataDir = ownsDataDir;
        BaseAddress = baseAddress;
        ListeningOn = listening;
    }

    /// <summary>The root of the server, e.g. http://127.0.0.1:41234/ (always ends in "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address the server listens on, as bound.</summary>
    public IReadOnlyList<string> ListeningOn { get; }

    /// <summary>The image bucket's base address: <see cref="BaseAddress"/> + "quorvel-image/".</summary>
    public string ImageBucketUrl => BucketAddresses.ImageOf(BaseAddress);

    /// <summary>The watermark bucket's base address: <see cref="BaseAddress"/> + "quorvel-watermark/".</summary>
    public string WatermarkBucketUrl => BucketAddresses.WatermarkOf(BaseAddress);

    public string DataDir => _state.DataDir;

    public FaultInjector Faults => _state.Faults;

    public DemoData Demo => _state.Demo;

    public ServerRecords Records => _state.Records;

    /// <summary>Starts the server and returns once it listens.</summary>
    /// <exception cref="FormatException">A fault or an address in the options is not understood.</exception>
    /// <exception cref="IOException">An address cannot be bound (for example, the port is in use).</exception>
    public static async Task<CompanyServer> StartAsync(CompanyServerOptions? options = null, CancellationToken ct = default)
    {
        options ??= new CompanyServerOptions();
        var endpoints = ParseUrls(options.Urls);
        var maxConnections = options.MaxConnections ?? ConnectionLimits.MaxConnectionsFor(ConnectionLimits.OpenFileLimit());
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnections, 1, nameof(options));
        if (options.IdleTimeout is { } idle)
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(idle, TimeSpan.Zero, nameof(options));
        }
        var faults = new FaultInjector();
        foreach (var flag in options.Faults)
        {
            faults.Apply(flag);
        }
        var defaults = ServerDefaults.Load();
        var demo = new DemoData(
            Required(options.DemoEmail ?? defaults.DemoEmail, "demo email"),
            Required(options.DemoPassword ?? defaults.DemoPassword, "demo password"));

        var ownsDataDir = options.DataDir is null;
        var dataDir = Path.GetFullPath(options.DataDir
            ?? Path.Combine(Path.GetTempPath(), "quorvel-server-" + Guid.NewGuid().ToString("N")));
        WebApplication? app = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            app = Build(options, dataDir, endpoints, maxConnections);
            var state = ServerState.Open(dataDir, options.Reset, demo, faults, app.Services.GetRequiredService<ILogger<ServerState>>());
            state.Stopping = app.Lifetime.ApplicationStopping;
            Map(app, state);
            await app.StartAsync(ct).ConfigureAwait(false);
            var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            var baseAddress = BaseAddressOf(listening);
            app.Services.GetRequiredService<ILogger<CompanyServer>>().Listening(listening, maxConnections);
            return new CompanyServer(app, state, ownsDataDir, baseAddress, listening);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            if (ownsDataDir)
            {
                TryDelete(dataDir);
            }
            throw;
        }
    }

    /// <summary>Blocking <see cref="StartAsync"/>, for tests and simple hosts.</summary>
    public static CompanyServer Start(CompanyServerOptions? options = null) =>
        Task.Run(() => StartAsync(options)).GetAwaiter().GetResult();

    /// <summary>Stores an object in a bucket ("quorvel-image" or "quorvel-watermark") under a bare file name.</summary>
    public void PutObject(string bucket, string name, byte[] bytes, string contentType) =>
        _state.Objects.Put(bucket, name, bytes, contentType);

    public bool HasObject(string bucket, string name) => _state.Objects.Has(bucket, name);

    /// <summary>Adds an artist (or replaces the one with the same ID) and returns the artist's ID.</summary>
    public int AddArtist(ArtistSeed artist)
    {
        ArgumentNullException.ThrowIfNull(artist);
        return _state.Store.PutArtist(artist);
    }

    /// <summary>Adds an artist with the next free ID and returns that ID.</summary>
    public int AddArtist(string email, string password, string name = "Test Artist") =>
        AddArtist(new ArtistSeed(email, password, name));

    /// <summary>Adds an event (or replaces the one with the same ID) and returns it as stored, with its ID and file names.</summary>
    public EventSeed AddEvent(EventSeed seed)
    {
        ArgumentNullException.ThrowIfNull(seed);
        return _state.AddEvent(seed);
    }

    /// <summary>Replaces the default terms sent as "terms_of_service".</summary>
    public void SetTermsOfService(string terms) => _state.Store.SetSetting(ServerState.TermsKey, terms);

    /// <summary>Waits until the server stops (Ctrl+C or a termination signal when standalone).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _state.Store.Release();
            if (_ownsDataDir)
            {
                TryDelete(_state.DataDir);
            }
        }
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    private static WebApplication Build(CompanyServerOptions options, string dataDir, IReadOnlyList<IPEndPoint> endpoints, int maxConnections)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = dataDir,
            EnvironmentName = "Production",
        });
        // The server's own lines, and only warnings of the web server's; where they go is the host's choice.
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter(typeof(CompanyServer).Namespace, LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);
        if (!options.StopOnConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var idle = options.IdleTimeout ?? ConnectionLimits.DefaultIdleTimeout;
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = maxConnections;
            kestrel.Limits.KeepAliveTimeout = idle;
            kestrel.Limits.RequestHeadersTimeout = idle;
            // Only an order carries more than a small form; its endpoint raises the limit for itself.
            kestrel.Limits.MaxRequestBodySize = MaxSmallBodyBytes;
            foreach (var endpoint in endpoints)
            {
                kestrel.Listen(endpoint, listen => listen.Protocols = HttpProtocols.Http1);
            }
        });
        return builder.Build();
    }

    private static void Map(WebApplication app, ServerState state)
    {
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<FaultMiddleware>(state);
        app.MapGet("/", () => Results.Text("Quorvel local company server\n"));
        ArtistApi.Map(app, state);
        SubmitApi.Map(app, state);
        BucketApi.Map(app, state);
        AdminApi.Map(app, state);
        app.MapFallback(() => JsonAnswer.Create(StatusCodes.Status404NotFound, w => w.WriteString("message", "Not found.")));
    }

    /// <summary>Reads "http://host:port" addresses; "localhost" means 127.0.0.1, "*" and "+" every interface.</summary>
    /// <exception cref="FormatException">An address is not an http address with an IP or localhost.</exception>
    internal static IReadOnlyList<IPEndPoint> ParseUrls(string urls)
    {
        var endpoints = new List<IPEndPoint>();
        foreach (var raw in (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var text = raw.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
                || (uri.AbsolutePath != "/" && uri.AbsolutePath.Length > 0))
            {
                throw new FormatException($"\"{raw}\" is not an address to listen on; use http://IP:PORT, for example http://127.0.0.1:3000.");
            }
            var host = uri.Host.Trim('[', ']');
            var address = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
                : IPAddress.TryParse(host, out var ip) ? ip
                : throw new FormatException($"\"{raw}\": listen on an IP address or localhost, not a host name.");
            endpoints.Add(new IPEndPoint(address, uri.Port));
        }
        return endpoints.Count > 0 ? endpoints : throw new FormatException("No address to listen on.");
    }

    /// <summary>True when every address of <paramref name="urls"/> is a loopback one (IPv4 mapped into IPv6 included).</summary>
    /// <exception cref="FormatException">An address is not understood (see <see cref="ParseUrls"/>).</exception>
    internal static bool ListensOnLoopbackOnly(string urls) => ParseUrls(urls).All(e => IsLoopback(e.Address));

    /// <summary>True for this machine's loopback addresses, IPv4 mapped into IPv6 included.</summary>
    internal static bool IsLoopback(IPAddress address) =>
        IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    private static Uri BaseAddressOf(List<string> listening)
    {
        var first = new Uri(listening.Count > 0 ? listening[0] : throw new InvalidOperationException("The server reports no address."));
        var host = first.Host.Trim('[', ']');
        var reachable = host is "0.0.0.0" or "::" ? "127.0.0.1" : first.Host;
        return new Uri($"http://{reachable}:{first.Port.ToString(CultureInfo.InvariantCulture)}/");
    }

    private static string Required(string value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"The {what} must not be empty.") : value;

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A file still held open elsewhere; the temporary folder is left for the system to clean.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
