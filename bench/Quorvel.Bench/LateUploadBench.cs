/*
 * Plays a slow order submission through a real client and prints one row for each kind of server
 * delay. Run writes the video once, then for each case starts a client on a fresh data folder,
 * arms the fault and submits the order. The loop ticks the client by hand while two callbacks
 * record the times of the failure and of the late ending. The cache is looked at once after the
 * failure and again at the end. The server is shared by both cases, so its faults are cleared only
 * after the last.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvel.Server;
using Quorvel.Ui.Runtime;

namespace Quorvel.Bench;

/// <summary>
/// One order with a 300 MB video and a time-out of 2 s, on the real clock, against a server that is
/// slow to read the upload or slow to answer: the order is cached when the time-out passes, the upload
/// goes on, and its late acceptance takes the order out of the cache again. Prints when each happened
/// and how often the order reached the server.
/// </summary>
internal static class LateUploadBench
{
    private const long VideoBytes = 300L * 1024 * 1024;

    public static void Run(string root, CompanyServer server, Func<AppSettings, AppServices> start)
    {
        var folder = Path.Combine(root, "late-upload");
        Directory.CreateDirectory(folder);
        var video = Path.Combine(folder, "drawing.mov");
        using (var file = new FileStream(video, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            var block = new byte[1024 * 1024];
            new Random(300).NextBytes(block);
            // The same random block is written 300 times, so the size is exact only while
            // VideoBytes is a multiple of the block length.
            for (long written = 0; written < VideoBytes; written += block.Length)
            {
                file.Write(block);
            }
        }

        Console.WriteLine("Late uploads: one order with a 300 MB video, time-out 2 s, real clock.");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,12} {2,14} {3,14} {4,10}", "server", "failure at", "cached then", "delivered at", "at server"));
        foreach (var (name, fault) in new[] { ("reads the upload after 5 s (delay)", Fault.Delay(5000)), ("answers at 20 bytes/s (drip)", Fault.Drip(20)) })
        {
            var client = FaultMatrix.StartClient(Path.Combine(folder, Guid.NewGuid().ToString("N")), server.BaseAddress.ToString(), start, timeoutSeconds: 2);
            server.Faults.Set("submit", fault.ForNext(1));
            // The server's records outlive a case, so a unique address picks out this case's
            // submissions below.
            var email = "late-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
            double? failedAt = null;
            double? deliveredAt = null;
            var cachedThen = "";
            var clock = new RealClock();
            clock.NextFrameSeconds();
            var watch = Stopwatch.StartNew();
            // Subscribed before the task starts, so that the ending cannot be missed. -1 marks an
            // upload that ended without confirmed delivery, and a value left null prints as NaN.
            client.Uploads.Late.OnLateUploadEnded += upload => deliveredAt = upload.Delivered == true ? watch.Elapsed.TotalSeconds : -1;
            client.StartTask(client.Uploads.SubmitSketchAndVideo("412", 1, "77", email, FaultMatrix.Sketch(), video, ok =>
            {
                // Here -1 means the submission succeeded and there was no failure to time.
                failedAt = ok ? -1 : watch.Elapsed.TotalSeconds;
            }));
            // Only the late ending stops the loop early; without it the case gives up after two
            // minutes.
            while (deliveredAt is null && watch.Elapsed < TimeSpan.FromMinutes(2))
            {
                Thread.Sleep(4);
                client.Loop.Tick(clock.NextFrameSeconds());
                // The empty string doubles as the "not looked yet" mark, so the cache is read
                // once, right after the tick that reported the outcome. SingleOrDefault throws on
                // a second order, which the fresh data folder rules out for a single submission.
                if (failedAt is not null && cachedThen.Length == 0)
                {
                    client.Orders.GetCachedOrders();
                    var order = client.Orders.Cache.CachedOrders.SingleOrDefault();
                    cachedThen = order is null ? "not cached" : client.Orders.Cache.IsBeingSent(order.CacheName) ? "yes, sending" : "yes";
                }
            }

            // Read again so that the printed count reflects the cache after the late ending.
            client.Orders.GetCachedOrders();
            var arrived = server.Records.Submissions.Count(s => s.Email == email);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,10:F1} s {2,14} {3,12:F1} s {4,10}  (cache now {5})",
                name, failedAt ?? double.NaN, cachedThen, deliveredAt ?? double.NaN, arrived, client.Orders.Cache.CachedOrders.Count));
            // Removes the server's stored video before the next case adds another of up to 300 MB.
            foreach (var stored in server.Records.Submissions.Where(s => s.Email == email))
            {
                File.Delete(stored.VideoPath);
            }

            client.Destroy();
        }

        server.Faults.ClearAll();
        File.Delete(video);
    }
}
