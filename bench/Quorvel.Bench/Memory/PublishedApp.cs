using System.Diagnostics;
using System.Globalization;
using Quorvel.Desktop;

namespace Quorvel.Bench;

/// <summary>
/// One run of a published window (the app or the hello window) under the virtual display, with a home,
/// a Pictures folder and a bundle cache of the benchmark's own, so that nothing is written outside its
/// folder. Reads the process's resident memory and processor time from /proc, and the app's debug log.
/// </summary>
internal sealed class PublishedApp : IDisposable
{
    private readonly Process _process;

    private PublishedApp(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    /// <summary>The app's data folder (its debug log is in "logs" below it).</summary>
    public string DataDir { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    private string DebugLogPath => Path.Combine(DataDir, "logs", "debug.log");

    /// <summary>Starts <paramref name="file"/> with <paramref name="args"/> (after "--data-dir" for the app) and the extra environment.</summary>
    public static PublishedApp Start(string file, string root, string display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? dataDir = null, bool isApp = true)
    {
        dataDir ??= Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (isApp)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(root, "home")).FullName;
        start.Environment["XDG_PICTURES_DIR"] = Directory.CreateDirectory(Path.Combine(root, "pictures")).FullName;
        start.Environment["XDG_CONFIG_HOME"] = Directory.CreateDirectory(Path.Combine(root, "home", ".config")).FullName;
        start.Environment["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = Directory.CreateDirectory(Path.Combine(root, "bundles")).FullName;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new PublishedApp(process, dataDir);
    }

    /// <summary>The resident set size now, in MB (10^6 bytes).</summary>
    public double ResidentMegabytes()
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024 / 1e6;
    }

    /// <summary>User and system processor time so far, in seconds.</summary>
    public double ProcessorSeconds() => WindowBench.CpuSeconds(_process.Id);

    /// <summary>The share of one core used over <paramref name="seconds"/> from now, in per cent.</summary>
    public double CoreShare(double seconds)
    {
        var before = ProcessorSeconds();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return 100 * (ProcessorSeconds() - before) / watch.Elapsed.TotalSeconds;
    }

    /// <summary>The debug log's lines that contain <paramref name="text"/>, so far.</summary>
    public List<string> LogLines(string text)
    {
        try
        {
            using var stream = new FileStream(DebugLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    lines.Add(line);
                }
            }

            return lines;
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>Waits until the debug log holds <paramref name="count"/> lines with <paramref name="text"/>; the last of them, or null after <paramref name="limit"/>.</summary>
    public string? WaitForLog(string text, TimeSpan limit, int count = 1)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !_process.HasExited)
        {
            var lines = LogLines(text);
            if (lines.Count >= count)
            {
                return lines[count - 1];
            }

            Thread.Sleep(50);
        }

        return null;
    }

    /// <summary>Keeps a copy of the app's debug log under <paramref name="name"/> in the repository's artifacts folder, for a look after the run.</summary>
    public void KeepLog(string name)
    {
        if (WindowBench.Repository() is { } repo && File.Exists(DebugLogPath))
        {
            var folder = Directory.CreateDirectory(Path.Combine(repo, "artifacts", "memory-bench")).FullName;
            File.Copy(DebugLogPath, Path.Combine(folder, name + ".log"), overwrite: true);
        }
    }

    public void Dispose()
    {
        WindowBench.Stop(_process);
        _process.Dispose();
    }
}
