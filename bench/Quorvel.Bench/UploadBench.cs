using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Server;

namespace Quorvel.Bench;

/// <summary>
/// One order with a 1590 x 2120 sketch, the event's watermark and a 500 MB video, submitted to the local
/// company server (in this process, on loopback) with the main loop driven by the real clock and the
/// watermarked copy saved by the desktop gallery into a temporary Pictures folder. Prints the time to
/// the answer, the throughput, the longest frame of the main loop (the step that starts the task
/// included; of the first submission in the process, after the app's start-up warm-up, and of the
/// later ones), and the peak growth of the managed
/// heap and of the working set, over the whole submission and over the upload alone.
/// </summary>
internal static class UploadBench
{
    private const long VideoBytes = 500L * 1024 * 1024;

    /// <summary>Runs the submissions; returns the longest main-loop frame of all of them, the first included (ms).</summary>
    public static double Run(string root, int runs, RgbaImage sketch, RgbaImage watermark)
    {
        var folder = Path.Combine(root, "upload");
        Directory.CreateDirectory(folder);
        var video = Path.Combine(folder, "drawing.mov");
        WriteVideo(video);
        try
        {
            using var server = CompanyServer.Start(new CompanyServerOptions { DataDir = Path.Combine(folder, "server"), DemoEmail = "artist@example.com", DemoPassword = "bench-password" });
            var settings = new AppSettings
            {
                AppMode = AppMode.Localhost,
                LocalUrl = server.BaseAddress.ToString(),
                WebRequestTimeout = 3600,
                DataDir = folder,
            };
            var paths = AppPaths.Under(folder);
            var loop = new MainLoop();
            var gallery = new AlbumGallery(new PicturesFolderGallery(Path.Combine(folder, "Pictures")));
            var services = new AppServices(
                settings, paths, loop, new JsonPreferences(paths.PreferencesFile), new EncryptedFileCredentialStore(paths.SecretsDir),
                new NullDialogs(), new NullBrowser(), gallery, new NullHost());
            var app = new ArtistApp(services);
            var client = app.Client;
            app.Session.ArtistId = "77";
            app.Session.SelectedEvent = app.Session.SelectedEvent with { Watermark = EventWatermark.FromPicture(watermark) };

            // As at the app's start: the warm-up runs while the artist signs in, long before the first order.
            var warming = Stopwatch.StartNew();
            OrderWarmUp.Start(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Wait();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Start-up warm-up of the order path (off the loop): {0:F0} ms.", warming.Elapsed.TotalMilliseconds));
            // An order always follows the artist's sign-in on the same client, which opens the connection.
            SignIn(client, loop);
            Console.WriteLine($"Upload of a {sketch.Width} x {sketch.Height} sketch (watermarked copy saved to a Pictures folder) with a {VideoBytes / 1048576} MB video to the local company server; 1 + {runs} runs.");
            var first = Submit(client, loop, sketch, video, server);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-44} {1,7:F2} s  longest frame {2,5:F1} ms (target < 16 ms)  picture work before the upload starts {3,4:F0} ms", "  first submission in the process", first.Seconds, first.LongestFrameMs, first.ToUploadMs));
            if (Directory.GetFiles(Path.Combine(gallery.Root, CreateWatermark.WatermarkedAlbum)).Length != 1)
            {
                throw new InvalidOperationException("The watermarked copy was not saved to the gallery.");
            }

            var results = Enumerable.Range(0, runs).Select(_ => Submit(client, loop, sketch, video, server)).ToList();
            var times = results.Select(r => r.Seconds).Order().ToList();
            var median = times[times.Count / 2];
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,-44} median {1,7:F2} s  min {2,7:F2} s  {3,6:F0} MB/s  longest frame {4,5:F1} ms (target < 16 ms)  picture work before the upload starts {5,4:F0} ms (median)",
                "SubmitSketchAndVideo, 500 MB video",
                median,
                times[0],
                VideoBytes / 1048576.0 / median,
                results.Max(r => r.LongestFrameMs),
                results.Select(r => r.ToUploadMs).Order().ElementAt(results.Count / 2)));
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,-44} managed heap +{1,6:F1} MB, working set +{2,6:F1} MB (target < 64 MB)",
                "  peak growth during the upload",
                results.Max(r => r.UploadHeap) / 1048576.0,
                results.Max(r => r.UploadWorkingSet) / 1048576.0));
            Console.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,-44} managed heap +{1,6:F1} MB, working set +{2,6:F1} MB",
                "  peak growth over the whole submission",
                results.Max(r => r.WholeHeap) / 1048576.0,
                results.Max(r => r.WholeWorkingSet) / 1048576.0));
            return Math.Max(first.LongestFrameMs, results.Max(r => r.LongestFrameMs));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Result Submit(NetworkManager client, MainLoop loop, RgbaImage sketch, string video, CompanyServer server)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = server.Records.SubmissionCount;
        using var whole = new PeakSampler();
        PeakSampler? upload = null;
        var clock = new RealClock();
        clock.NextFrameSeconds();
        bool? success = null;
        var watch = Stopwatch.StartNew();

        // SUBMIT starts the task inside a frame, and the task's first step runs in that call: it counts as
        // a frame of its own.
        client.StartTask(client.Uploads.SubmitSketchAndVideo("412", 1, "77", "anna@example.com", sketch, video, ok => success = ok));
        var longestFrame = watch.Elapsed.TotalMilliseconds;
        double toUpload = 0;
        while (success is null)
        {
            Thread.Sleep(4);
            var frame = Stopwatch.StartNew();
            loop.Tick(clock.NextFrameSeconds());
            longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
            if (upload is null && client.Uploads.CurrentUpload is not null)
            {
                toUpload = watch.Elapsed.TotalMilliseconds;
                upload = new PeakSampler();
            }
        }

        var seconds = watch.Elapsed.TotalSeconds;
        var (uploadHeap, uploadSet) = upload?.Stop() ?? (0, 0);
        var (wholeHeap, wholeSet) = whole.Stop();
        upload?.Dispose();
        if (success != true || server.Records.SubmissionCount != before + 1 || new FileInfo(server.Records.Submissions[^1].VideoPath).Length != VideoBytes)
        {
            throw new InvalidOperationException("The order did not arrive whole.");
        }

        // The server keeps every order; this one has been measured and goes.
        File.Delete(server.Records.Submissions[^1].VideoPath);
        return new Result(seconds, toUpload, longestFrame, uploadHeap, uploadSet, wholeHeap, wholeSet);
    }

    private static void SignIn(NetworkManager client, MainLoop loop)
    {
        bool? signedIn = null;
        client.StartTask(client.ArtistLogin("artist@example.com", "bench-password", (ok, _) => signedIn = ok));
        var clock = new RealClock();
        clock.NextFrameSeconds();
        while (signedIn is null)
        {
            Thread.Sleep(4);
            loop.Tick(clock.NextFrameSeconds());
        }

        if (signedIn != true)
        {
            throw new InvalidOperationException("The sign-in before the orders failed.");
        }
    }

    private static void WriteVideo(string path)
    {
        var block = new byte[1024 * 1024];
        new Random(2120).NextBytes(block);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long written = 0; written < VideoBytes; written += block.Length)
        {
            file.Write(block);
        }
    }

    private readonly record struct Result(double Seconds, double ToUploadMs, double LongestFrameMs, long UploadHeap, long UploadWorkingSet, long WholeHeap, long WholeWorkingSet);

    /// <summary>Samples the managed heap and the working set every few milliseconds; reports the peak growth of each.</summary>
    internal sealed class PeakSampler : IDisposable
    {
        private readonly long _heapBase = GC.GetTotalMemory(false);
        private readonly long _setBase = Environment.WorkingSet;
        private readonly Thread _thread;
        private long _heapPeak;
        private long _setPeak;
        private volatile bool _stop;

        public PeakSampler()
        {
            _heapPeak = _heapBase;
            _setPeak = _setBase;
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    Sample();
                    Thread.Sleep(2);
                }
            })
            { IsBackground = true };
            _thread.Start();
        }

        public (long Heap, long WorkingSet) Stop()
        {
            _stop = true;
            _thread.Join();
            Sample();
            return (_heapPeak - _heapBase, _setPeak - _setBase);
        }

        public void Dispose()
        {
            if (!_stop)
            {
                Stop();
            }
        }

        private void Sample()
        {
            _heapPeak = Math.Max(_heapPeak, GC.GetTotalMemory(false));
            _setPeak = Math.Max(_setPeak, Environment.WorkingSet);
        }
    }
}
