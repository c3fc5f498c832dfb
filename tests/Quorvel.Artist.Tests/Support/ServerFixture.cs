using Quorvel.Server;

namespace Quorvel.Tests.Support;

/// <summary>
/// One local company server on a free loopback port for one test (each test makes its own and disposes it).
/// Each test clears the faults it set; <see cref="CreateApp"/> points a test app at this server.
/// </summary>
internal sealed class ServerFixture : IDisposable
{
    public ServerFixture()
    {
        Server = CompanyServer.Start(new CompanyServerOptions());
    }

    public CompanyServer Server { get; }

    /// <summary>The server's base address, ending in "/".</summary>
    public string BaseUrl => Server.BaseAddress.ToString();

    /// <summary>A test app in local mode whose web server and buckets are this server; faults cleared.</summary>
    internal TestApp CreateApp(Action<AppSettings>? configure = null, Func<AppPaths, Microsoft.Extensions.Logging.ILoggerProvider>? alsoLogTo = null)
    {
        Server.Faults.ClearAll();
        return TestApp.Create(
            s =>
            {
                s.AppMode = AppMode.Localhost;
                s.LocalUrl = BaseUrl;
                configure?.Invoke(s);
            },
            alsoLogTo: alsoLogTo);
    }

    public void Dispose() => Server.Dispose();
}
