using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;

namespace Quorvel.Bench;

/// <summary>
/// The published linux-x64 file under a virtual display: time from process start to the first drawn
/// frame of the login screen (with and without --demo), the idle login and main screens' CPU use, and the
/// frame rate while the loading icon turns. Publishes the file first when it is missing.
/// </summary>
internal static class WindowBench
{
    private const int ColdRuns = 5;
    private const double IdleSeconds = 30;

    public static void Run(string root)
    {
        if (!OperatingSystem.IsLinux() || Which("Xvfb") is null)
        {
            Console.WriteLine("Window benchmarks skipped: they need Linux and Xvfb.");
            return;
        }

        var app = Published();
        if (app is null)
        {
            Console.WriteLine("Window benchmarks skipped: the linux-x64 file could not be published.");
            return;
        }

        using var display = VirtualDisplay.Start();
        Console.WriteLine($"Published file {app} ({new FileInfo(app).Length / 1e6:F1} MB), display {display.Name} (software OpenGL).");

        // The very first start unpacks the native libraries and assets; later starts reuse them.
        Console.WriteLine($"{"first start after publishing (unpacks once)",-44} {ColdStart(app, display, root, demo: false):F0} ms");
        foreach (var demo in new[] { false, true })
        {
            var times = Enumerable.Range(0, ColdRuns).Select(_ => ColdStart(app, display, root, demo)).Order().ToList();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-44} median {1,6:F0} ms  min {2,6:F0} ms  runs {3}   target < 500 ms",
                "process start to first login frame" + (demo ? " --demo" : ""), times[times.Count / 2], times[0], times.Count));
        }

        Idle(app, display, root, "idle login screen", []);
        Idle(app, display, root, "idle main screen", ["--demo", "--script", "main"]);
        Animation(app, display, root);
    }

    /// <summary>Milliseconds from just before the process starts to its first drawn frame of the login screen.</summary>
    private static double ColdStart(string app, VirtualDisplay display, string root, bool demo)
    {
        var log = Path.Combine(root, "frames-" + Guid.NewGuid().ToString("N") + ".log");
        var started = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var process = Launch(app, display, root, log, demo ? ["--demo"] : []);
        var first = WaitForLine(log, "first-frame Login ", TimeSpan.FromSeconds(20));
        Stop(process);
        return first is null ? double.NaN : long.Parse(first.Split(' ')[^1], CultureInfo.InvariantCulture) - started;
    }

    private static void Idle(string app, VirtualDisplay display, string root, string name, string[] args)
    {
        var log = Path.Combine(root, "frames-" + Guid.NewGuid().ToString("N") + ".log");
        using var process = Launch(app, display, root, log, args, out var data);
        WaitForLine(log, "first-frame Login ", TimeSpan.FromSeconds(30));
        if (args.Contains("--script"))
        {
            // The scripted walk signs in and opens the main screen, then leaves it alone.
            WaitForLine(Path.Combine(data, "logs", "debug.log"), "", TimeSpan.FromSeconds(60), contains: "Script finished.");
        }

        // The login fades in for a second and its caret blinks for ten after it last moved; then it is idle.
        Thread.Sleep(TimeSpan.FromSeconds(12));
        var before = CpuSeconds(process.Id);
        var drawnBefore = Drawn(log);
        Thread.Sleep(TimeSpan.FromSeconds(IdleSeconds));
        var used = CpuSeconds(process.Id) - before;
        var drawn = Drawn(log) - drawnBefore;
        Stop(process);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-44} {1,6:F2} % of one core over {2:F0} s, {3} frames drawn   target < 2 %",
            name, 100 * used / IdleSeconds, IdleSeconds, drawn));
    }

    private static void Animation(string app, VirtualDisplay display, string root)
    {
        var log = Path.Combine(root, "frames-" + Guid.NewGuid().ToString("N") + ".log");
        // A login the server holds for 20 s: the loading icon turns the whole time.
        using var process = Launch(app, display, root, log, ["--demo", "--fault", "login=delay:20000", "--script", "event"]);
        WaitForLine(log, "first-frame Login ", TimeSpan.FromSeconds(30));
        Thread.Sleep(TimeSpan.FromSeconds(10));
        Stop(process);
        var seconds = File.ReadAllLines(log).Where(l => l.StartsWith("second ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).Where(p => int.Parse(p[1], CultureInfo.InvariantCulture) >= 4)
            .Select(p => int.Parse(p[5], CultureInfo.InvariantCulture)).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-44} {1,6:F1} frames drawn a second (lowest {2}) over {3} s   target 60",
            "login loading icon turning", seconds.DefaultIfEmpty().Average(), seconds.DefaultIfEmpty().Min(), seconds.Count));
    }

    private static Process Launch(string app, VirtualDisplay display, string root, string log, string[] args) =>
        Launch(app, display, root, log, args, out _);

    private static Process Launch(string app, VirtualDisplay display, string root, string log, string[] args, out string data)
    {
        data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display.Name;
        start.Environment[FrameStats.Variable] = log;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string? WaitForLine(string log, string prefix, TimeSpan limit, string contains = "")
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (File.Exists(log))
            {
                try
                {
                    var line = File.ReadAllLines(log).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(contains, StringComparison.Ordinal));
                    if (line is not null)
                    {
                        return line;
                    }
                }
                catch (IOException)
                {
                    // Being written: read again.
                }
            }

            Thread.Sleep(5);
        }

        return null;
    }

    private static int Drawn(string log) => File.Exists(log)
        ? File.ReadAllLines(log).Where(l => l.StartsWith("second ", StringComparison.Ordinal)).Sum(l => int.Parse(l.Split(' ')[5], CultureInfo.InvariantCulture))
        : 0;

    /// <summary>User and system CPU time of a process (all its threads), from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the file (utime, stime) in clock ticks of 1/100 s.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static void Stop(Process process)
    {
        if (process.HasExited)
        {
            return;
        }

        using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        if (!process.WaitForExit(10_000))
        {
            process.Kill(entireProcessTree: true);
        }
    }

    private static string? Published()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Quorvel.slnx")))
        {
            repo = repo.Parent;
        }

        if (repo is null)
        {
            return null;
        }

        var app = Path.Combine(repo.FullName, "artifacts", "publish", "linux-x64", "quorvel-artist");
        if (!File.Exists(app))
        {
            Console.WriteLine("Publishing the linux-x64 file first...");
            using var publish = Process.Start(new ProcessStartInfo("dotnet", ["publish", Path.Combine(repo.FullName, "src", "Quorvel.Artist.Desktop"), "-p:PublishProfile=linux-x64"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            publish.StandardOutput.ReadToEnd();
            publish.WaitForExit();
        }

        return File.Exists(app) ? app : null;
    }

    internal static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
