using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// The process that the kill harness kills: it starts the app on a data folder (reading the cache and
/// the outbox as any start does), then submits new orders and resubmits cached ones in a loop, and
/// writes a preference after each. A journal records each order from the moment its upload has started
/// (the order is "handed over": it is on the device by then) and each preference value written, so the harness can tell what
/// must survive the kill.
/// </summary>
internal static class KillChild
{
    /// <summary>The preference the child counts up.</summary>
    public const string CounterKey = "KILL_COUNTER";

    /// <summary>The sketch's size: big enough that writing an order takes a while, so kills land inside writes too.</summary>
    public const int SketchWidth = 480;

    /// <summary>The sketch's height (3:4).</summary>
    public const int SketchHeight = 640;

    /// <summary>Runs until killed. Arguments: data folder, server address, journal file, run number.</summary>
    public static void Run(string[] args, Func<AppSettings, AppServices> start)
    {
        var (dataDir, url, journalPath, run) = (args[0], args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        using var journal = new StreamWriter(new FileStream(journalPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        var client = FaultMatrix.StartClient(dataDir, url, start);
        var preferences = client.Services.Preferences;
        var video = Path.Combine(dataDir, "drawing.mov");
        if (!File.Exists(video))
        {
            File.WriteAllBytes(video, Enumerable.Range(0, 20_000).Select(i => (byte)(i * 13)).ToArray());
        }

        var sketch = NoisySketch(SketchWidth, SketchHeight, run);
        client.Orders.GetCachedOrders();
        journal.WriteLine("ready " + run.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; ; i++)
        {
            var email = "k" + run.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture) + "@example.com";
            journal.WriteLine("start " + email);
            var task = client.StartTask(client.Uploads.SubmitSketchAndVideo("412", 1, "77", email, sketch, video, _ => { }));

            // The order is on the device from the moment its upload starts (its outbox entry is written
            // off the loop first): from then on it must survive any kill.
            FaultMatrix.RunUntil(client.Loop, () => task.IsDone || client.Uploads.CurrentUpload is not null);
            journal.WriteLine("handed " + email);
            FaultMatrix.RunUntil(client.Loop, () => task.IsDone);

            client.Orders.GetCachedOrders();
            if (client.Orders.Cache.OrdersWaiting.FirstOrDefault() is { } next)
            {
                var again = client.StartTask(client.Uploads.SubmitCachedSketchAndVideo(next, client.Orders.Cache.CachedOrders.IndexOf(next), _ => { }));
                FaultMatrix.RunUntil(client.Loop, () => again.IsDone);
            }

            var counter = run * 10_000 + i;
            if (preferences.SetInt(CounterKey, counter))
            {
                journal.WriteLine("pref " + counter.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>A 3:4 sketch of noise, which PNG cannot shrink much.</summary>
    private static RgbaImage NoisySketch(int width, int height, int seed)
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
