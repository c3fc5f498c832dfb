using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;

namespace Quorvel.Bench;

/// <summary>
/// The published linux-x64 file under a virtual display: time from process start to the first drawn
/// frame of the login screen (with and without --demo), the idle login and main screens' CPU use, and the
/// frame rate while the loading icon turns. The file is published from the working tree first (an
/// unchanged tree publishes in seconds). With a reference (a git revision), that revision is published
/// too and every figure is measured for both builds, in turns, in the same run.
/// </summary>
internal static class WindowBench
{
    private const int ColdRuns = 5;
    private const double IdleSeconds = 30;

    public static void Run(string root, string? reference)
    {
        if (!OperatingSystem.IsLinux() || Which("Xvfb") is null)
        {
            Console.WriteLine("Window benchmarks skipped: they need Linux and Xvfb.");
            return;
        }

        var repo = Repository();
        var app = repo is null ? null : Publish(Path.Combine(repo, "src", "Quorvel.Artist.Desktop"), Path.Combine(repo, "artifacts", "publish", "linux-x64"));
        if (repo is null || app is null)
        {
            Console.WriteLine("Window benchmarks skipped: the linux-x64 file could not be published.");
            return;
        }

        var builds = new List<(string Name, string App)> { ("this build", app) };
        if (reference is not null)
        {
            if (PublishReference(repo, reference) is { } referenceApp)
            {
                builds.Add(("reference " + reference, referenceApp));
            }
            else
            {
                Console.WriteLine($"The reference {reference} could not be published; measuring this build alone.");
            }
        }

        using var display = VirtualDisplay.Start();
        foreach (var (name, file) in builds)
        {
            Console.WriteLine($"{name}: {file} ({new FileInfo(file).Length / 1e6:F1} MB)");
        }

        Console.WriteLine($"Display {display.Name} (software OpenGL).");
        Console.WriteLine();
        Console.WriteLine(Row("", builds.Select(b => b.Name), "target"));

        // The very first start unpacks the native libraries and assets; later starts reuse them.
        Console.WriteLine(Row("first start after publishing (unpacks once)", builds.Select(b => Ms(ColdStart(b.App, display, root, demo: false))), ""));
        foreach (var demo in new[] { false, true })
        {
            var times = builds.Select(_ => new List<double>()).ToList();
            for (var run = 0; run < ColdRuns; run++)
            {
                for (var i = 0; i < builds.Count; i++)
                {
                    times[i].Add(ColdStart(builds[i].App, display, root, demo));
                }
            }

            Console.WriteLine(Row($"process start to first login frame{(demo ? " --demo" : "")}, median of {ColdRuns}",
                times.Select(t => Ms(t.Order().ElementAt(t.Count / 2))), "< 500 ms"));
        }

        Console.WriteLine(Row($"idle login screen, % of one core over {IdleSeconds:F0} s", builds.Select(b => Idle(b.App, display, root, [])), "< 2 %"));
        Console.WriteLine(Row($"idle main screen, % of one core over {IdleSeconds:F0} s", builds.Select(b => Idle(b.App, display, root, ["--demo", "--script", "main"])), "< 2 %"));
        Console.WriteLine(Row("login loading icon turning, frames a second", builds.Select(b => Animation(b.App, display, root)), LoadingIconPace.FramesPerSecond.ToString(CultureInfo.InvariantCulture)));
    }

    private static string Row(string name, IEnumerable<string> values, string target) =>
        $"{name,-58}" + string.Concat(values.Select(v => $"{v,-26}")) + target;

    private static string Ms(double ms) => double.IsNaN(ms) ? "no frame" : ms.ToString("F0", CultureInfo.InvariantCulture) + " ms";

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

    /// <summary>The share of one core the settled screen uses over <see cref="IdleSeconds"/>, and the frames it drew meanwhile.</summary>
    private static string Idle(string app, VirtualDisplay display, string root, string[] args)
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
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} %, {1} frames", 100 * used / IdleSeconds, drawn);
    }

    private static string Animation(string app, VirtualDisplay display, string root)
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
        return string.Format(CultureInfo.InvariantCulture, "{0:F1} (lowest {1}, {2} s)", seconds.DefaultIfEmpty().Average(), seconds.DefaultIfEmpty().Min(), seconds.Count);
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
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the file (utime, stime) in clock ticks of 1/100 s.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    internal static void Stop(Process process)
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

    internal static string? Repository()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Quorvel.slnx")))
        {
            repo = repo.Parent;
        }

        return repo?.FullName;
    }

    /// <summary>Publishes the desktop project with the linux-x64 profile into <paramref name="output"/>; the file, or null.</summary>
    internal static string? Publish(string project, string output)
    {
        Console.WriteLine($"Publishing {project} ...");
        var ok = RunTool("dotnet", ["publish", project, "-p:PublishProfile=linux-x64", "-o", output]);
        var app = Path.Combine(output, "quorvel-artist");
        return ok && File.Exists(app) ? app : null;
    }

    /// <summary>Checks the revision out beside the repository (a detached worktree), publishes it and removes the checkout again.</summary>
    private static string? PublishReference(string repo, string revision)
    {
        var checkout = Path.Combine(repo, "artifacts", "reference", "src");
        RunTool("git", ["-C", repo, "worktree", "remove", "--force", checkout]);
        if (!RunTool("git", ["-C", repo, "worktree", "add", "--detach", checkout, revision]))
        {
            return null;
        }

        try
        {
            return Publish(Path.Combine(checkout, "src", "Quorvel.Artist.Desktop"), Path.Combine(repo, "artifacts", "reference", "publish"));
        }
        finally
        {
            RunTool("git", ["-C", repo, "worktree", "remove", "--force", checkout]);
        }
    }

    internal static bool RunTool(string tool, string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 && tool == "dotnet")
        {
            Console.WriteLine(output.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(5).DefaultIfEmpty(errors.Result).Aggregate((x, y) => x + "\n" + y));
        }

        return process.ExitCode == 0;
    }

    internal static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
