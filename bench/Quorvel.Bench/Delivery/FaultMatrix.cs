using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Server;

namespace Quorvel.Bench;

/// <summary>
/// Sends orders through the real submission path against the local company server with one fault in
/// force, then switches the fault off and resubmits until the cache is empty, and counts per order (by
/// its tag) what reached the server: orders lost and orders that arrived twice. The main loop runs on a
/// virtual clock (time-outs pass in a few frames) with a moment of real time between frames for the
/// transfers. Used by the benchmark (the full table) and by the tests (a few orders per fault).
/// </summary>
internal static class FaultMatrix
{
    /// <summary>Virtual seconds per frame.</summary>
    private const float Frame = 0.25f;

    /// <summary>The faults of the table, in its order.</summary>
    public static IReadOnlyList<FaultCase> Cases { get; } =
    [
        new("time-out (never answers)", Fault.Timeout()),
        new("connection refused", null, Refused: true),
        new("reset mid-upload", Fault.ResetDuringBody()),
        new("reset after storing", Fault.ResetBeforeAnswer()),
        new("status 500", Fault.Status(500)),
        new("status 201", Fault.Status(201)),
        new("empty 200", Fault.EmptyOk()),
        new("HTML page", Fault.HtmlError()),
        new("slow drip", Fault.Drip(200)),
        new("500 after storing image", Fault.StatusAfterImage(500)),
        new("500 after filing order", Fault.StatusAfterFile(500), Resent: true),
        new("SEND LATER (slow answer)", Fault.Delay(1500), SendLater: true),
    ];

    /// <summary>
    /// One row: <paramref name="orders"/> new orders with the fault in force, then resubmission with the
    /// fault off. <paramref name="start"/> makes the app's services for a data folder and settings (and
    /// makes them current); the row uses a folder of its own under <paramref name="root"/>.
    /// </summary>
    public static FaultRow Run(FaultCase fault, CompanyServer server, int orders, string root, Func<AppSettings, AppServices> start)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var dataDir = Path.Combine(root, "matrix-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var video = Path.Combine(dataDir, "drawing.mov");
        File.WriteAllBytes(video, Enumerable.Range(0, 2000).Select(i => (byte)(i * 7)).ToArray());
        var prefix = "m" + Guid.NewGuid().ToString("N")[..8] + "-";
        var sketch = Sketch();

        server.Faults.ClearAll();
        var url = fault.Refused ? ClosedPortUrl() : server.BaseAddress.ToString();
        // SEND LATER is pressed after 3 s of waiting: the time-out must be longer than that.
        var client = StartClient(dataDir, url, start, fault.SendLater ? 60 : 1);
        if (fault.Fault is { } f)
        {
            server.Faults.Set("submit", f);
        }

        for (var i = 0; i < orders; i++)
        {
            var task = client.StartTask(client.Uploads.SubmitSketchAndVideo("412", 1, "77", prefix + i + "@example.com", sketch, video, _ => { }));
            if (fault.SendLater)
            {
                RunUntil(client.Loop, () => task.IsDone || client.Uploads.NewOrderCall is { WaitedSeconds: >= 3 });
                client.Uploads.SetAsideNewOrder();
            }

            RunUntil(client.Loop, () => task.IsDone);
        }

        // The connection is back.
        server.Faults.ClearAll();
        if (fault.Refused)
        {
            client.Destroy();
            client = StartClient(dataDir, server.BaseAddress.ToString(), start);
        }

        var resubmissions = ResubmitUntilEmpty(client, orders * 8 + 100);
        var cache = client.Orders.Cache;
        client.Orders.GetCachedOrders();
        var left = cache.CachedOrders.Count;
        var mine = server.Records.Submissions.Where(s => s.Email.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var byTag = mine.GroupBy(s => s.EventTag).ToList();
        var arrived = mine.Select(s => s.Email).Distinct().Count();
        client.Destroy();
        var recognised = byTag.Sum(g => g.Count(s => s.IsDuplicate));
        return new FaultRow(fault.Name, orders, byTag.Count, orders - arrived, byTag.Sum(g => g.Count() - 1), recognised, left, resubmissions, watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Sends the cached orders one at a time, each through the cached order submission request, skipping
    /// those whose upload still runs, until the cache is empty and no upload goes on (or the rounds are
    /// used up). Returns how many resubmissions were started.
    /// </summary>
    public static int ResubmitUntilEmpty(NetworkManager client, int maxRounds)
    {
        var resubmissions = 0;
        var cache = client.Orders.Cache;
        for (var rounds = 0; rounds < maxRounds; rounds++)
        {
            // One read of the device per pass (each read decodes every sketch), then each waiting order in turn.
            client.Orders.GetCachedOrders();
            var waiting = cache.OrdersWaiting.ToList();
            if (waiting.Count == 0)
            {
                if (cache.CachedOrders.Count == 0 && client.Uploads.Late.Running.Count == 0 && cache.OrdersBeingSubmitted.Count == 0)
                {
                    break;
                }

                // Only orders whose upload still runs (or was cancelled a moment ago): wait for those.
                RunUntil(client.Loop, () => cache.OrdersWaiting.Any() || (client.Uploads.Late.Running.Count == 0 && cache.OrdersBeingSubmitted.Count == 0));
                continue;
            }

            foreach (var next in waiting.Where(o => cache.CachedOrders.Contains(o)))
            {
                resubmissions++;
                var task = client.StartTask(client.Uploads.SubmitCachedSketchAndVideo(next, cache.CachedOrders.IndexOf(next), _ => { }));
                RunUntil(client.Loop, () => task.IsDone);
            }
        }

        return resubmissions;
    }

    /// <summary>Prints the table.</summary>
    public static void Print(IEnumerable<FaultRow> rows, TextWriter output)
    {
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-26} {1,6} {2,9} {3,5} {4,10} {5,10} {6,8} {7,8} {8,7}", "fault", "orders", "at server", "lost", "duplicated", "recognised", "in cache", "resent", "seconds"));
        foreach (var r in rows)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-26} {1,6} {2,9} {3,5} {4,10} {5,10} {6,8} {7,8} {8,7:F1}", r.Fault, r.Orders, r.AtServer, r.Lost, r.Duplicated, r.Recognised, r.LeftInCache, r.Resubmissions, r.Seconds));
        }
    }

    /// <summary>A server client for a fresh start of the app on <paramref name="dataDir"/>, with time-outs of one second unless given.</summary>
    public static NetworkManager StartClient(string dataDir, string url, Func<AppSettings, AppServices> start, int timeoutSeconds = 1)
    {
        var services = start(new AppSettings
        {
            AppMode = AppMode.Localhost,
            LocalUrl = url,
            DataDir = dataDir,
            WebRequestTimeout = timeoutSeconds,
            CacheSubmissionTimeout = timeoutSeconds,
        });
        var app = new ArtistApp(services);
        app.Session.ArtistId = "77";
        return app.Client;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most ten minutes of virtual time.</summary>
    public static void RunUntil(MainLoop loop, Func<bool> condition)
    {
        for (var i = 0; i < 2400 && !condition(); i++)
        {
            Thread.Sleep(1);
            loop.Tick(Frame);
        }
    }

    /// <summary>The address of a loopback port that nothing listens on.</summary>
    private static string ClosedPortUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>A small 3:4 sketch.</summary>
    public static RgbaImage Sketch()
    {
        var image = new RgbaImage(30, 40);
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = 20;
            image.Pixels[i + 1] = (byte)(i / 4 % 30 * 2);
            image.Pixels[i + 2] = 30;
            image.Pixels[i + 3] = 255;
        }

        return image;
    }
}

/// <summary>
/// One fault of the table; <paramref name="Refused"/> stands for a server that cannot be reached at all.
/// <paramref name="Resent"/> marks a fault after which every order must go again: the server filed it
/// but refused it all the same, so the app cannot know, and the server recognises the repeat by its tag.
/// <paramref name="SendLater"/> presses SEND LATER after 3 s of waiting for each order.
/// </summary>
internal sealed record FaultCase(string Name, Fault? Fault, bool Refused = false, bool Resent = false, bool SendLater = false);

/// <summary>
/// One row of the table: what reached the server of the orders sent with one fault in force.
/// <paramref name="Duplicated"/> counts arrivals beyond an order's first; <paramref name="Recognised"/>
/// those of them that the server recognised as a repeat by the order's tag.
/// </summary>
internal sealed record FaultRow(string Fault, int Orders, int AtServer, int Lost, int Duplicated, int Recognised, int LeftInCache, int Resubmissions, double Seconds);
