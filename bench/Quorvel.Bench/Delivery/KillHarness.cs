using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Globalization;
using Quorvel.Ui.Images;
using Quorvel.Server;

namespace Quorvel.Bench;

/// <summary>
/// Starts <see cref="KillChild"/> again and again on one data folder, against the local company server
/// with a changing fault in force, and kills it with SIGKILL at a random moment. After each kill it
/// starts the app's stores on that folder as the next start would (reading the cache and the outbox) and
/// checks: no torn or foreign file is listed as an order, no order is listed twice, every order handed to
/// the submission is on the device or at the server, and the preferences are whole and hold the last
/// value written. At the end the cache is resubmitted until empty and every order is counted at the
/// server by its tag.
/// </summary>
internal static class KillHarness
{
    private static readonly Fault?[] Faults =
    [
        null,
        Fault.Status(500),
        Fault.ResetBeforeAnswer(),
        Fault.ResetDuringBody(),
        Fault.Drip(400),
        Fault.Timeout(),
        Fault.EmptyOk(),
    ];

    /// <summary>
    /// Runs <paramref name="runs"/> kills. <paramref name="child"/> is the command (program and leading
    /// arguments) that starts the child; the child's own arguments follow it.
    /// </summary>
    public static KillReport Run(int runs, CompanyServer server, string root, IReadOnlyList<string> child, Func<AppSettings, AppServices> start, int seed, TextWriter? progress = null)
    {
        var watch = Stopwatch.StartNew();
        var random = new Random(seed);
        var dataDir = Path.Combine(root, "kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var journalPath = Path.Combine(root, "kill-journal-" + Guid.NewGuid().ToString("N") + ".txt");

        // A killed process leaves its runtime's diagnostics pipes behind in its temporary folder: the
        // child's is under the harness's folder, which goes with it.
        var temporary = Path.Combine(root, "kill-tmp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temporary);
        var report = new KillReport { Runs = runs };
        for (var run = 0; run < runs; run++)
        {
            server.Faults.ClearAll();
            if (Faults[run % Faults.Length] is { } fault)
            {
                server.Faults.Set("submit", fault);
            }

            KillOnce(child, dataDir, temporary, server.BaseAddress.ToString(), journalPath, run, random.Next(0, 500));
            server.Faults.ClearAll();
            Check(dataDir, journalPath, server, start, report);
            if (progress is not null && (run + 1) % 25 == 0)
            {
                progress.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} kills ...", run + 1));
            }
        }

        // Connection back: everything left is sent, and each order counted at the server.
        var client = FaultMatrix.StartClient(dataDir, server.BaseAddress.ToString(), start, timeoutSeconds: 30);
        FaultMatrix.ResubmitUntilEmpty(client, 2000);
        client.Orders.GetCachedOrders();
        report.LeftInCache = client.Orders.Cache.CachedOrders.Count;
        var handed = Journal(journalPath, "handed ").ToHashSet(StringComparer.Ordinal);
        var arrived = server.Records.Submissions.Where(s => handed.Contains(s.Email)).ToList();
        report.Handed = handed.Count;
        report.AtServer = arrived.Select(s => s.EventTag).Distinct().Count();
        report.Lost = handed.Count - arrived.Select(s => s.Email).Distinct().Count();
        report.Duplicated = arrived.GroupBy(s => s.EventTag).Sum(g => g.Count() - 1);
        client.Destroy();
        report.Seconds = watch.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>Prints the report as a table.</summary>
    public static void Print(KillReport r, TextWriter output)
    {
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "kills (SIGKILL at a random moment)", r.Runs));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "  of them during an upload (outbox entry left)", r.KilledWhileSending));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "  of them inside a write (temporary file left)", r.KilledWhileWriting));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "orders handed to the submission", r.Handed));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "  of them at the server at the end (by tag)", r.AtServer));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "torn or foreign files listed as orders", r.TornListed));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "unreadable files skipped by the reader", r.Unreadable));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "orders listed twice after a kill", r.ListedTwice));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "orders missing after a kill (device + server)", r.MissingAfterKill));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "preferences lost or torn", r.PreferencesLost));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "orders lost", r.Lost));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "orders duplicated at the server", r.Duplicated));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8}", "left in the cache after resubmission", r.LeftInCache));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-48} {1,8:F1}", "seconds", r.Seconds));
    }

    private static void KillOnce(IReadOnlyList<string> child, string dataDir, string temporary, string url, string journalPath, int run, int delayMs)
    {
        var info = new ProcessStartInfo(child[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["TMPDIR"] = temporary;
        foreach (var arg in child.Skip(1).Concat(["--kill-child", dataDir, url, journalPath, run.ToString(CultureInfo.InvariantCulture)]))
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var ready = "ready " + run.ToString(CultureInfo.InvariantCulture);
        var started = Stopwatch.StartNew();
        while (!process.HasExited && started.Elapsed < TimeSpan.FromSeconds(60) && !Journal(journalPath, "").Contains(ready))
        {
            Thread.Sleep(5);
        }

        Thread.Sleep(delayMs);
        if (!process.HasExited)
        {
            // SIGKILL: no handler, no flush, no clean-up runs.
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();

        // A transfer whose body was complete may still be filed by the server after the kill.
        Thread.Sleep(100);
    }

    /// <summary>What the next start finds on the device.</summary>
    private static void Check(string dataDir, string journalPath, CompanyServer server, Func<AppSettings, AppServices> start, KillReport report)
    {
        var log = new CountingLog();
        using var logs = AppLogging.Create(new AppSettings(), log);
        var first = start(new AppSettings { AppMode = AppMode.Localhost, DataDir = dataDir });

        // The same start, with the loop's lines counted here: the reader's skipped files.
        var services = new AppServices(first.Settings, first.Paths, new Ui.Runtime.MainLoop(logs), first.Preferences, first.Credentials, first.Dialogs, first.Browser, first.Gallery, first.Host, first.Time);
        var store = new ArtistApp(services).Orders;
        var preferences = (JsonPreferences)services.Preferences;
        var written = Journal(journalPath, "pref ").Select(p => int.Parse(p, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        if (preferences.MovedAsidePath is not null || preferences.GetInt(KillChild.CounterKey) < written)
        {
            report.PreferencesLost++;
        }

        // Where the kill landed: during an upload (an outbox entry left), or inside a write.
        var outbox = Directory.Exists(store.Outbox.OutboxDirectory) ? Directory.GetFiles(store.Outbox.OutboxDirectory) : [];
        var cached = Directory.Exists(store.CachedOrdersDirectory) ? Directory.GetFiles(store.CachedOrdersDirectory) : [];
        report.KilledWhileSending += outbox.Any(f => f.EndsWith(".txt", StringComparison.Ordinal)) ? 1 : 0;
        report.KilledWhileWriting += outbox.Concat(cached).Any(f => f.EndsWith(".tmp", StringComparison.Ordinal)) ? 1 : 0;

        store.GetCachedOrders();
        var orders = store.Cache.CachedOrders;
        var handed = Journal(journalPath, "handed ").ToHashSet(StringComparer.Ordinal);
        var started = Journal(journalPath, "start ").ToHashSet(StringComparer.Ordinal);
        report.TornListed += orders.Count(o => !started.Contains(o.UserEmail) || o.Image is not { Width: KillChild.SketchWidth, Height: KillChild.SketchHeight } || string.IsNullOrEmpty(o.SubmissionId));
        report.Unreadable += log.Skipped;
        report.ListedTwice += orders.GroupBy(o => o.SubmissionId).Sum(g => g.Count() - 1);
        var atServer = server.Records.Submissions.Select(s => s.Email).ToHashSet(StringComparer.Ordinal);
        report.MissingAfterKill += handed.Count(e => !atServer.Contains(e) && !orders.Any(o => o.UserEmail == e));
        services.Assets.ReleaseUnused();
    }

    /// <summary>The lines of a child's journal that start with <paramref name="prefix"/>, without it; the child may still write it.</summary>
    internal static List<string> Journal(string path, string prefix)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                lines.Add(line[prefix.Length..]);
            }
        }

        return lines;
    }

    /// <summary>Counts the files the cache reader skipped as not readable orders.</summary>
    private sealed class CountingLog : ILoggerProvider, ILogger
    {
        public int Skipped { get; private set; }

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel < LogLevel.Error && formatter(state, exception).Contains("skipping the cached order file", StringComparison.Ordinal))
            {
                Skipped++;
            }
        }

        public void Dispose()
        {
        }
    }
}
