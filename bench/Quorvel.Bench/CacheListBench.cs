using System.Diagnostics;
using System.Globalization;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel.Bench;

/// <summary>
/// The cache list of the real main screen (headless, no window) refreshed with 20 and 200 cached orders
/// of a 1590 x 2120 sketch each, the main loop driven by the real clock at about 60 frames a second.
/// Prints the time until the rows stand, the longest frame of the loop meanwhile and the peak growth of
/// the managed heap and of the working set: for the first read (every sketch decoded to its thumbnail)
/// and for a refresh with nothing new (what the list does after each submission).
/// </summary>
internal static class CacheListBench
{
    public static void Run(string root, string orderText, int runs)
    {
        var results = new Dictionary<int, Result>();
        foreach (var count in new[] { 20, 200 })
        {
            var folder = Path.Combine(root, "cache-list-" + count.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            try
            {
                results[count] = Measure(folder, orderText, count, runs);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        var ratio = results[200].ColdSeconds / results[20].ColdSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-44} {1,5:F1} x (target at most 10 x)", "  first read, 200 orders against 20", ratio));
    }

    private static Result Measure(string folder, string orderText, int count, int runs)
    {
        var name = orderText[..orderText.IndexOf('|', StringComparison.Ordinal)];
        var orders = Path.Combine(folder, "CachedSketches");
        Directory.CreateDirectory(orders);
        for (var i = 0; i < count; i++)
        {
            var fresh = "20240201" + i.ToString("D9", CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(orders, fresh + ".txt"), fresh + orderText[name.Length..]);
        }

        var settings = new AppSettings { DataDir = folder, AppMode = AppMode.Offline };
        var paths = AppPaths.Under(folder);
        var loop = new MainLoop();
        var ui = new UiSystem(loop);
        var services = new AppServices(
            settings, paths, loop, new JsonPreferences(paths.PreferencesFile), new EncryptedFileCredentialStore(paths.SecretsDir),
            new WindowDialogs(ui.Dialogs), new NullBrowser(), new NullGallery(), new NullHost());
        var app = new ArtistApp(services);
        var client = app.Client;
        app.Session.PreviousScreen = AppScreen.Login;
        AppScreens.Register(ui, app);
        ui.LoadScreen(MainScreen.Name);
        var clock = new RealClock();
        Frames(loop, clock, () => ui.CurrentScreen?.FindComponent<CacheDisplay>() is { HasRefreshed: true, IsRefreshing: false });
        var display = ui.CurrentScreen!.FindComponent<CacheDisplay>()!;
        if (display.WaitingCount != count)
        {
            throw new InvalidOperationException($"The list shows {display.WaitingCount} orders, not {count}.");
        }

        var cold = new List<Sample>();
        var warm = new List<Sample>();
        for (var run = 0; run < runs; run++)
        {
            // A first read: nothing is known of the files yet.
            cold.Add(Refresh(loop, clock, display, () => app.Cache.ReadFiles.Clear()));
            warm.Add(Refresh(loop, clock, display, null));
        }

        Print($"cache list refresh, {count} orders, first read", cold);
        Print($"cache list refresh, {count} orders, nothing new", warm);
        ui.ScreenLayer.DestroyChildren();
        client.Destroy();
        return new Result(Median(cold.Select(s => s.Seconds)));
    }

    private static Sample Refresh(MainLoop loop, RealClock clock, CacheDisplay display, Action? setup)
    {
        setup?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var peak = new UploadBench.PeakSampler();
        var watch = Stopwatch.StartNew();
        display.RefreshCacheOrders(false);
        var longest = Frames(loop, clock, () => !display.IsRefreshing);
        var seconds = watch.Elapsed.TotalSeconds;
        var (heap, workingSet) = peak.Stop();
        return new Sample(seconds, longest, heap, workingSet);
    }

    /// <summary>Ticks the loop at about 60 frames a second until <paramref name="done"/>; the longest frame in milliseconds.</summary>
    private static double Frames(MainLoop loop, RealClock clock, Func<bool> done)
    {
        double longest = 0;
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("The cache list never finished its refresh.");
            }

            var frame = Stopwatch.StartNew();
            loop.Tick(clock.NextFrameSeconds());
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            var rest = 16 - (int)frame.ElapsedMilliseconds;
            if (rest > 0)
            {
                Thread.Sleep(rest);
            }
        }

        return longest;
    }

    private static void Print(string what, List<Sample> samples) =>
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0,-44} median {1,7:F2} s  longest frame {2,5:F1} ms (target < 50 ms)  peak heap +{3,6:F1} MB, working set +{4,6:F1} MB (target < 300 MB)",
            what,
            Median(samples.Select(s => s.Seconds)),
            samples.Max(s => s.LongestFrameMs),
            samples.Max(s => s.Heap) / 1048576.0,
            samples.Max(s => s.WorkingSet) / 1048576.0));

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private readonly record struct Sample(double Seconds, double LongestFrameMs, long Heap, long WorkingSet);

    private readonly record struct Result(double ColdSeconds);
}
