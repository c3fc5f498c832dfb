using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorvel.Server;

namespace Quorvel.Desktop;

/// <summary>
/// --demo: starts the local company server in this process with its demo data, beside the window rather
/// than before it. The address is chosen first (port 3000 when it is free, else any free port), so the
/// app's local mode points at it (web server and both buckets) before any screen runs; a sign-in waits
/// for <see cref="Startup"/>. Prints how to sign in once the server listens; the server stops when the
/// app ends.
/// </summary>
internal sealed class DemoServerLaunch : IDisposable
{
    /// <summary>The local company server's usual port, taken when it is free.</summary>
    public const int UsualPort = 3000;

    private readonly Task<CompanyServer> _starting;

    private DemoServerLaunch(Task<CompanyServer> starting)
    {
        _starting = starting;
        Startup = new ServerStartup(starting);
    }

    /// <summary>The start, for the sign-in to wait for.</summary>
    public ServerStartup Startup { get; }

    /// <summary>Chooses the address, points <paramref name="settings"/> at it and starts the server on the thread pool.</summary>
    public static DemoServerLaunch Begin(AppSettings settings, Func<string, CompanyServerOptions> options)
    {
        var urls = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePort()}");
        var baseAddress = new Uri(urls + "/");
        settings.AppMode = AppMode.Localhost;
        settings.LocalUrl = settings.ServerUrl = baseAddress.ToString();
        settings.ImageUrl = BucketAddresses.ImageOf(baseAddress);
        settings.WatermarkUrl = BucketAddresses.WatermarkOf(baseAddress);

        var starting = Task.Run(async () =>
        {
            var server = await CompanyServer.StartAsync(options(urls)).ConfigureAwait(false);
            PrintWelcome(server);
            return server;
        });
        starting.ContinueWith(
            t => Console.Error.WriteLine("The demo company server could not start: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return new DemoServerLaunch(starting);
    }

    /// <summary>The started server, waiting for it if need be; null when it could not start.</summary>
    public CompanyServer? WaitForServer()
    {
        try
        {
            return _starting.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidOperationException or SocketException)
        {
            return null;
        }
    }

    /// <summary>Stops the server (after its start has ended, if it is still starting).</summary>
    public void Dispose()
    {
        WaitForServer()?.Dispose();
    }

    /// <summary>
    /// Port 3000 when nothing listens there, else a port the system hands out. Another program could
    /// take it before the server binds it; then the start fails and a sign-in says so.
    /// </summary>
    private static int FreePort()
    {
        foreach (var port in new[] { UsualPort, 0 })
        {
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                var bound = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                return bound;
            }
            catch (SocketException)
            {
                // In use: try the next.
            }
        }

        return UsualPort;
    }

    private static void PrintWelcome(CompanyServer server)
    {
        var events = string.Join(Environment.NewLine + "                   ",
            server.Demo.ActiveEvents.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Id}  {e.Name}")));
        Console.WriteLine($"""
            Quorvel Artist demo
              company server   {server.BaseAddress} (inside this app; it stops when the app ends)
              email            {server.Demo.Email}
              password         {server.Demo.Password}
              event IDs        {events}
            """);
    }
}
