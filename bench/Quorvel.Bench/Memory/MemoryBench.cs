using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvel.Server;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// The published linux-x64 file as the artist runs it, beside a minimal window published with the same
/// settings (bench/Quorvel.HelloWindow): resident memory on the idle main screen, 10 s after 10 and after
/// 50 orders, and with 200 cached orders listed; the longest frame of the main loop from SUBMIT to the
/// outcome (the frame SUBMIT was pressed in included); the first read of 200 cached orders; the
/// processor time of the turning loading icon beside the hello window turning a texture; and the
/// processor time of one order beside curl posting the same form. The company server runs in this
/// process, so that the app's figures are the app's alone. Each row is printed beside its floor or
/// reference and its target, from one run.
/// </summary>
internal static partial class MemoryBench
{
    private const int VideoBytes = 16 * 1024 * 1024;
    private const int CachedOrders = 200;

    /// <summary>A drawing video of a few minutes, as most orders carry: the upload's share of an order's processor time.</summary>
    private const int LongVideoBytes = 128 * 1024 * 1024;

    /// <summary>Runs every figure; <paramref name="start"/> makes the app's services on a data folder (for writing cached orders).</summary>
    public static void Run(string root, int orders, Func<AppSettings, AppServices> start)
    {
        if (!OperatingSystem.IsLinux() || WindowBench.Which("Xvfb") is null)
        {
            Console.WriteLine("Memory benchmarks skipped: they need Linux and Xvfb.");
            return;
        }

        var repo = WindowBench.Repository();
        var app = repo is null ? null : WindowBench.Publish(Path.Combine(repo, "src", "Quorvel.Artist.Desktop"), Path.Combine(repo, "artifacts", "publish", "linux-x64"));
        var hello = repo is null ? null : PublishHello(repo);
        if (app is null || hello is null)
        {
            Console.WriteLine("Memory benchmarks skipped: the linux-x64 files could not be published.");
            return;
        }

        var folder = Directory.CreateDirectory(Path.Combine(root, "memory")).FullName;
        var sketch = Pictures.Sketch(1590, 2120);
        var sketchFile = Path.Combine(folder, "sketch.png");
        File.WriteAllBytes(sketchFile, ImageCodecs.EncodePng(sketch));
        var video = WriteVideo(Path.Combine(folder, "drawing.mov"), VideoBytes);
        var longVideo = WriteVideo(Path.Combine(folder, "long drawing.mov"), LongVideoBytes);

        using var server = CompanyServer.Start(new CompanyServerOptions { DataDir = Path.Combine(folder, "server"), DemoEmail = "artist@example.com", DemoPassword = "bench-password" });
        using var display = VirtualDisplay.Start();
        var eventId = server.Demo.ActiveEvents.First().Id.ToString(CultureInfo.InvariantCulture);
        var run = new Runner(app, hello, folder, display.Name, server, eventId);
        Console.WriteLine($"{app} ({new FileInfo(app).Length / 1e6:F1} MB) and the hello window {hello} ({new FileInfo(hello).Length / 1e6:F1} MB), display {display.Name} (software OpenGL); the company server runs in the benchmark's process.");
        Console.WriteLine($"Orders: a dense {sketch.Width} x {sketch.Height} sketch ({new FileInfo(sketchFile).Length / 1e6:F1} MB PNG), a {VideoBytes / 1048576} MB video, the event's watermark; {orders} orders.");

        var helloIdle = run.HelloIdle();
        var orderRun = run.Orders(sketchFile, video, orders);
        var cached = run.Cached(sketch, video, start);
        var helloSpin = run.HelloSpinning();
        var spinner = run.Spinner();
        var curl = run.Curl(sketch, video, 5);
        var longOrders = run.Orders(sketchFile, longVideo, 6, log: "orders-long", pauses: "0:3");
        var longCurl = run.Curl(sketch, longVideo, 5);

        Console.WriteLine();
        Console.WriteLine(Row("figure", "this build", "floor / reference", "target"));

        // The main screen opens first at every start and hands over to the sign-in at once; the cache
        // read it begins goes on off the loop meanwhile (for orders of an older version it makes their
        // thumbnails), and the main screen's read after the sign-in is the one that fills the list.
        var idle = orderRun.IdleMb;
        Console.WriteLine(Row("RSS, main screen idle", Mb(idle), "hello window " + Mb(helloIdle), "at most 200 MB" + Verdict(idle <= 200)));
        Console.WriteLine(Row("RSS 10 s after 10 orders", Mb(orderRun.After10Mb), "idle " + Mb(idle), "at most idle + 40 MB" + Verdict(orderRun.After10Mb <= idle + 40)));
        Console.WriteLine(Row($"RSS 10 s after {orders} orders", Mb(orderRun.AfterAllMb), "idle " + Mb(idle), "at most idle + 40 MB" + Verdict(orderRun.AfterAllMb <= idle + 40)));
        Console.WriteLine(Row($"RSS, {CachedOrders} cached orders, list open", Mb(cached.ListOpenMb), "idle " + Mb(cached.IdleMb) + " (same start, before)", "at most idle + 80 MB" + Verdict(cached.ListOpenMb <= idle + 80)));
        Console.WriteLine(Row("longest main-loop frame, SUBMIT to outcome", Ms(orderRun.LongestFrameMs), "without its drawing " + Ms(orderRun.LongestWorkMs), "under 16 ms" + Verdict(orderRun.LongestFrameMs < 16)));
        Console.WriteLine(Row($"first read of {CachedOrders} cached orders (with thumbnails)", Ms(cached.FirstReadMs), "", "under 0.5 s" + Verdict(cached.FirstReadMs < 500)));
        Console.WriteLine(Row($"{CachedOrders} orders of an older version: read after sign-in", Ms(cached.OldReadMs), "next start " + Ms(cached.OldSecondReadMs), "thumbnails made once, off the loop"));
        Console.WriteLine(Row("loading icon turning, % of one core", Pct(spinner.Share) + $" ({spinner.Fps:F0} fps)", "hello window " + Pct(helloSpin), "at most 1.5 x the hello's" + Verdict(spinner.Share <= 1.5 * helloSpin)));
        Console.WriteLine(Row($"processor time per order, {VideoBytes / 1048576} MB video (median)", Sec(orderRun.CpuPerOrder), "curl " + Sec(curl), "at most 3 x curl's" + Verdict(orderRun.CpuPerOrder <= 3 * curl)));
        Console.WriteLine(Row($"processor time per order, {LongVideoBytes / 1048576} MB video (median of {longOrders.Sent + longOrders.Failed})", Sec(longOrders.CpuPerOrder), "curl " + Sec(longCurl), "at most 3 x curl's" + Verdict(longOrders.CpuPerOrder <= 3 * longCurl)));
        Console.WriteLine(Row($"longest main-loop frame, {LongVideoBytes / 1048576} MB video", Ms(longOrders.LongestFrameMs), "without its drawing " + Ms(longOrders.LongestWorkMs), "under 16 ms" + Verdict(longOrders.LongestFrameMs < 16)));
        Console.WriteLine(Row("JPEG encoder of the published file", orderRun.Encoder, "", "no native files, as fast as libvips"));
        Console.WriteLine(Row("orders sent / failed", $"{orderRun.Sent} / {orderRun.Failed}", "", ""));
    }

    private static string Row(string a, string b, string c, string d) => $"{a,-52} {b,-22} {c,-34} {d}";

    private static string Verdict(bool met) => met ? " (met)" : " (NOT met)";

    private static string Mb(double mb) => double.IsNaN(mb) ? "n/a" : mb.ToString("F0", CultureInfo.InvariantCulture) + " MB";

    private static string Ms(double ms) => double.IsNaN(ms) ? "n/a" : ms.ToString("F1", CultureInfo.InvariantCulture) + " ms";

    private static string Pct(double share) => share.ToString("F1", CultureInfo.InvariantCulture) + " %";

    private static string Sec(double seconds) => double.IsNaN(seconds) ? "n/a" : seconds.ToString("F3", CultureInfo.InvariantCulture) + " s";

    private static string WriteVideo(string path, int length)
    {
        var bytes = new byte[length];
        new Random(2120).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string? PublishHello(string repo)
    {
        var output = Path.Combine(repo, "artifacts", "publish", "hello-linux-x64");
        Console.WriteLine("Publishing the hello window ...");
        var ok = WindowBench.RunTool("dotnet", ["publish", Path.Combine(repo, "bench", "Quorvel.HelloWindow"), "-r", "linux-x64", "-o", output]);
        var file = Path.Combine(output, "hello-window");
        return ok && File.Exists(file) ? file : null;
    }

    [GeneratedRegex(@"longest frame (?<frame>[0-9.]+) ms, processor (?<cpu>[0-9.]+) s")]
    private static partial Regex OrderLine();

    [GeneratedRegex(@"longest without drawing (?<work>[0-9.]+) ms")]
    private static partial Regex WorkLine();

    [GeneratedRegex(@"(?<count>\d+) cached orders read in (?<ms>\d+) ms")]
    private static partial Regex ReadLine();

    internal sealed record OrderFigures(double IdleMb, double After10Mb, double AfterAllMb, double LongestFrameMs, double LongestWorkMs, double CpuPerOrder, int Sent, int Failed, string Encoder);

    internal sealed record CacheFigures(double IdleMb, double ListOpenMb, double FirstReadMs, double OldReadMs, double OldSecondReadMs);

    /// <summary>The runs of the published files.</summary>
    private sealed class Runner(string app, string hello, string folder, string display, CompanyServer server, string eventId)
    {
        private static readonly TimeSpan Long = TimeSpan.FromMinutes(10);

        private string[] ServerArgs => ["--app-mode", "localhost", "--local-url", server.BaseAddress.ToString(), "--timeout", "120"];

        private Dictionary<string, string> ScriptEnvironment(string log) => new()
        {
            ["QUORVEL_SCRIPT_EMAIL"] = "artist@example.com",
            ["QUORVEL_SCRIPT_PASSWORD"] = "bench-password",
            ["QUORVEL_SCRIPT_EVENT"] = eventId,
            [Quorvel.Desktop.FrameStats.Variable] = log,
        };

        public double HelloIdle()
        {
            using var window = PublishedApp.Start(hello, folder, display, [], isApp: false);
            Thread.Sleep(TimeSpan.FromSeconds(5));
            return window.ResidentMegabytes();
        }

        public double HelloSpinning()
        {
            using var window = PublishedApp.Start(hello, folder, display, ["--spin"], isApp: false);
            Thread.Sleep(TimeSpan.FromSeconds(3));
            return window.CoreShare(10);
        }

        /// <summary>Signs in, waits on the idle main screen, then sends the orders (with pauses after the 10th and the last, unless others are given).</summary>
        public OrderFigures Orders(string sketchFile, string video, int orders, string log = "orders", string? pauses = null)
        {
            var environment = ScriptEnvironment(Path.Combine(folder, "frames-" + log + ".log"));
            environment["QUORVEL_SCRIPT_ORDERS"] = orders.ToString(CultureInfo.InvariantCulture);
            environment["QUORVEL_SCRIPT_SKETCH"] = sketchFile;
            environment["QUORVEL_SCRIPT_VIDEO"] = video;
            environment["QUORVEL_SCRIPT_PAUSES"] = pauses ?? string.Create(CultureInfo.InvariantCulture, $"0:20,10:15,{orders}:15");

            // With pauses of its own, a run is for its orders' figures alone; the memory is sampled in the usual pauses.
            var sample = pauses is null;
            using var window = PublishedApp.Start(app, folder, display, [.. ServerArgs, "--script", "main"], environment);
            var idle = double.NaN;
            var after10 = double.NaN;
            var afterAll = double.NaN;
            if (!sample)
            {
                window.WaitForLog(OrderRun.LinePrefix + "all orders done", Long);
            }
            else if (window.WaitForLog("pause of 20 s after order 0", Long) is not null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(15));
                idle = window.ResidentMegabytes();
            }

            if (sample && window.WaitForLog("pause of 15 s after order 10", Long) is not null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(10));
                after10 = window.ResidentMegabytes();
            }

            if (sample && window.WaitForLog($"pause of 15 s after order {orders}", Long) is not null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(10));
                afterAll = window.ResidentMegabytes();
            }

            window.KeepLog(log);
            var lines = window.LogLines(OrderRun.LinePrefix + "order ");
            var figures = lines.Select(l => OrderLine().Match(l)).Where(m => m.Success).ToList();
            var cpu = figures.Select(m => double.Parse(m.Groups["cpu"].Value, CultureInfo.InvariantCulture)).Order().ToList();
            var encoder = window.LogLines("JPEG: ").LastOrDefault() is { } jpeg ? jpeg[(jpeg.IndexOf("JPEG: ", StringComparison.Ordinal) + 6)..] : "not logged";
            return new OrderFigures(
                idle,
                after10,
                afterAll,
                figures.Count == 0 ? double.NaN : figures.Max(m => double.Parse(m.Groups["frame"].Value, CultureInfo.InvariantCulture)),
                lines.Select(l => WorkLine().Match(l)).Where(m => m.Success).Select(m => double.Parse(m.Groups["work"].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(double.NaN).Max(),
                cpu.Count == 0 ? double.NaN : cpu[cpu.Count / 2],
                lines.Count(l => l.Contains("Sketch Submitted", StringComparison.Ordinal)),
                lines.Count(l => !l.Contains("Sketch Submitted", StringComparison.Ordinal)),
                encoder);
        }

        /// <summary>
        /// Two data folders of 200 cached orders each: one as this build caches them, one as an older
        /// version left them (no thumbnails). The main screen reads them at its start; the list is opened.
        /// </summary>
        public CacheFigures Cached(RgbaImage sketch, string video, Func<AppSettings, AppServices> start)
        {
            var current = Path.Combine(folder, "data-cached");
            var older = Path.Combine(folder, "data-older");
            CachedOrderFiles.Fill(current, older, CachedOrders, sketch, video, start);

            double idle, listOpen, firstRead;
            using (var window = PublishedApp.Start(app, folder, display, [.. ServerArgs, "--script", "cache"], ScriptEnvironment(Path.Combine(folder, "frames-cache.log")), current))
            {
                firstRead = ReadMs(window);
                idle = window.ResidentMegabytes();
                window.WaitForLog("Script finished.", Long);
                Thread.Sleep(TimeSpan.FromSeconds(10));
                listOpen = window.ResidentMegabytes();
                window.KeepLog("cached");
            }

            double oldRead, oldSecond;
            using (var window = PublishedApp.Start(app, folder, display, [.. ServerArgs, "--script", "main"], ScriptEnvironment(Path.Combine(folder, "frames-older.log")), older))
            {
                oldRead = ReadMs(window);
                window.WaitForLog("Script finished.", Long);

                // The read wrote the older orders' thumbnails (off the loop); the list settles.
                Thread.Sleep(TimeSpan.FromSeconds(5));
                window.KeepLog("older");
            }

            using (var window = PublishedApp.Start(app, folder, display, [.. ServerArgs, "--script", "main"], ScriptEnvironment(Path.Combine(folder, "frames-older2.log")), older))
            {
                // The log of the first start is there before: the read after it counts.
                var before = window.LogLines(" cached orders read in ").Count;
                oldSecond = ReadMs(window, before);
            }

            return new CacheFigures(idle, listOpen, firstRead, oldRead, oldSecond);
        }

        /// <summary>The first read of the cache in this start of the app (a data folder's log goes on from start to start).</summary>
        private static double ReadMs(PublishedApp window, int earlierStarts = 0) =>
            window.WaitForLog(" cached orders read in ", Long, count: 1 + earlierStarts) is { } line && ReadLine().Match(line) is { Success: true } match
                ? double.Parse(match.Groups["ms"].Value, CultureInfo.InvariantCulture)
                : double.NaN;

        /// <summary>The loading icon turning while the server holds the sign-in: processor share and frames a second.</summary>
        public (double Share, double Fps) Spinner()
        {
            server.Faults.Set("login", Fault.Delay(30_000));
            try
            {
                var log = Path.Combine(folder, "frames-spinner.log");
                using var window = PublishedApp.Start(app, folder, display, [.. ServerArgs, "--script", "event"], ScriptEnvironment(log));
                var pressed = Stopwatch.StartNew();
                while (server.Faults.AppliedCount("login") == 0 && pressed.Elapsed < TimeSpan.FromSeconds(60))
                {
                    Thread.Sleep(50);
                }

                Thread.Sleep(TimeSpan.FromSeconds(2));
                var frames = Drawn(log);
                var watch = Stopwatch.StartNew();
                var share = window.CoreShare(10);
                var fps = (Drawn(log) - frames) / watch.Elapsed.TotalSeconds;
                return (share, fps);
            }
            finally
            {
                server.Faults.Clear("login");
            }
        }

        private static int Drawn(string log) => File.Exists(log)
            ? File.ReadAllLines(log).Where(l => l.StartsWith("second ", StringComparison.Ordinal)).Sum(l => int.Parse(l.Split(' ')[5], CultureInfo.InvariantCulture))
            : 0;

        /// <summary>curl posting the same eleven-part form (the sketch's JPEG and the video); its median processor time.</summary>
        public double Curl(RgbaImage sketch, string video, int runs)
        {
            var jpeg = Path.Combine(folder, "sketch.jpg");
            File.WriteAllBytes(jpeg, ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality));
            var times = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var stamp = "2030" + DateTime.UtcNow.ToString("MMddHHmmssfff", CultureInfo.InvariantCulture);
                var artist = server.Demo.Id.ToString(CultureInfo.InvariantCulture);
                string[] fields =
                [
                    "event_id=" + eventId, "is_hi_res=1", "artistID=" + artist, "email=curl@example.com",
                    $"videoURL=event-{artist}{stamp}.mp4", $"imageURL=event-image-{artist}{stamp}.jpg",
                    $"imageThumbURL=event-image-thumb-{artist}{stamp}.jpg", $"imageNoWatermark=event-image-no-watermark-{artist}{stamp}.jpg",
                    $"image=@{jpeg};filename=image.dat;type=application/octet-stream", $"video=@{video};type=video/quicktime", "eventTag=Curl" + i.ToString(CultureInfo.InvariantCulture) + "abc",
                ];
                var arguments = new List<string> { "-f", "%U %S", "curl", "-s", "-o", "/dev/null", "-w", "%{http_code}" };
                foreach (var field in fields)
                {
                    arguments.Add("-F");
                    arguments.Add(field);
                }

                arguments.Add(new Uri(server.BaseAddress, OrderUploader.SubmitPath).ToString());
                using var time = Process.Start(new ProcessStartInfo("/usr/bin/time", arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
                var code = time.StandardOutput.ReadToEnd();
                var used = time.StandardError.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
                time.WaitForExit();
                if (code != "200")
                {
                    Console.WriteLine("curl's order was answered " + code);
                }

                times.Add(double.Parse(used[0], CultureInfo.InvariantCulture) + double.Parse(used[1], CultureInfo.InvariantCulture));
                Thread.Sleep(5);
            }

            return times.Order().ElementAt(times.Count / 2);
        }
    }
}
