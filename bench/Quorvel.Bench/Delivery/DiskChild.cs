using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// The process that the disk-fault matrix kills: like <see cref="KillChild"/> it starts the app on a data
/// folder and submits new orders and resubmits cached ones in a loop, while the harness turns the
/// folder read-only or fills its disk underneath it. Its journal says, per order, when it was handed
/// over and whether the device held it at that moment ("ondisk") or only memory did ("memory": the disk
/// refused it), and later when an order kept in memory was written to the device.
/// </summary>
internal static class DiskChild
{
    /// <summary>The sketch's width: small, so that a small disk holds a few orders.</summary>
    public const int SketchWidth = 120;

    /// <summary>The sketch's height (3:4).</summary>
    public const int SketchHeight = 160;

    /// <summary>Runs until killed. Arguments: data folder, server address, journal file, run number, video file, prefix of the customers' addresses.</summary>
    public static void Run(string[] args, Func<AppSettings, AppServices> start)
    {
        var (dataDir, url, journalPath, run, video, prefix) = (args[0], args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), args[4], args[5]);
        using var journal = new StreamWriter(new FileStream(journalPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        var client = FaultMatrix.StartClient(dataDir, url, start);
        var store = client.Orders;
        var cache = store.Cache;
        var storage = store.Storage;
        var sketch = Noise(SketchWidth, SketchHeight, run);
        var inMemory = new List<string>();
        store.GetCachedOrders();
        journal.WriteLine("ready " + run.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; ; i++)
        {
            var email = prefix + "-" + run.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture) + "@example.com";
            journal.WriteLine("start " + email);
            var task = client.StartTask(client.Uploads.SubmitSketchAndVideo("412", 1, "77", email, sketch, video, _ => { }));

            // The outbox entry is written off the loop before the upload starts: by then it is on the disk,
            // or the disk refused it.
            FaultMatrix.RunUntil(client.Loop, () => task.IsDone || client.Uploads.CurrentUpload is not null);
            journal.WriteLine((storage.CannotWrite ? "memory " : "ondisk ") + email);
            journal.WriteLine("handed " + email);
            if (storage.CannotWrite)
            {
                inMemory.Add(email);
            }

            FaultMatrix.RunUntil(client.Loop, () => task.IsDone);
            store.GetCachedOrders();
            if (cache.OrdersWaiting.FirstOrDefault() is { } next)
            {
                var again = client.StartTask(client.Uploads.SubmitCachedSketchAndVideo(next, cache.CachedOrders.IndexOf(next), _ => { }));
                FaultMatrix.RunUntil(client.Loop, () => again.IsDone);
            }

            // Orders kept in memory that have left it: written to the device, or delivered.
            foreach (var kept in inMemory.ToArray())
            {
                if (!cache.UnsavedOrders.Values.Any(text => text.Contains("|" + kept + "|", StringComparison.Ordinal)))
                {
                    inMemory.Remove(kept);
                    if (cache.CachedOrders.Any(o => o.UserEmail == kept))
                    {
                        journal.WriteLine("ondisk " + kept);
                    }
                }
            }
        }
    }

    /// <summary>A 3:4 sketch of noise.</summary>
    public static RgbaImage Noise(int width, int height, int seed)
    {
        var image = new RgbaImage(width, height);
        new Random(seed).NextBytes(image.Pixels);
        for (var i = 3; i < image.Pixels.Length; i += 4)
        {
            image.Pixels[i] = 255;
        }

        return image;
    }
}
