using System.Diagnostics;
using System.Globalization;
using Quorvel.Server;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>
/// The disk-fault matrix: <see cref="DiskChild"/> submits and resubmits orders on a data folder that is
/// read-only or on a full disk (for real, in a mount namespace of its own: <see cref="DiskSandbox"/>),
/// from the start, from a random moment on, or until a random moment, with the server's faults changing
/// from run to run, and is killed with SIGKILL at a random moment. A few orders are cached on the folder
/// before it goes bad, as on a card that turned read-only. After each kill the next start's read of the
/// cache is checked for orders listed twice; at the end the folder is healthy again, everything left is
/// resubmitted, and every order is counted at the server by its tag: lost, duplicated, left.
/// </summary>
internal static class DiskFaultMatrix
{
    /// <summary>Orders cached on the folder before each row begins.</summary>
    public const int SeededOrders = 3;

    private static readonly Fault?[] ServerFaults =
    [
        null,
        Fault.Status(500),
        Fault.ResetBeforeAnswer(),
        Fault.Timeout(),
        Fault.EmptyOk(),
        Fault.ResetDuringBody(),
    ];

    /// <summary>The rows, in order.</summary>
    public static IReadOnlyList<DiskFaultCase> Cases { get; } =
    [
        new("read-only from the start", DiskFault.ReadOnly, DiskTiming.Always),
        new("read-only at a random moment", DiskFault.ReadOnly, DiskTiming.FromRandomMoment),
        new("read-only, writable at a random moment", DiskFault.ReadOnly, DiskTiming.UntilRandomMoment),
        new("full from the start", DiskFault.Full, DiskTiming.Always),
        new("full at a random moment", DiskFault.Full, DiskTiming.FromRandomMoment),
        new("full, room at a random moment", DiskFault.Full, DiskTiming.UntilRandomMoment),
    ];

    /// <summary>
    /// Runs one row with <paramref name="kills"/> kills in a sandbox of its own. <paramref name="child"/>
    /// is the command that starts the child (its own arguments follow). Null, with the reason in
    /// <paramref name="whyNot"/>, when no read-only folder or small disk can be made here.
    /// </summary>
    public static DiskFaultRow? Run(DiskFaultCase row, int kills, CompanyServer server, string root, IReadOnlyList<string> child, Func<AppSettings, AppServices> start, int seed, out string whyNot)
    {
        using var sandbox = DiskSandbox.TryCreate(out whyNot);
        if (sandbox is null)
        {
            return null;
        }

        var watch = Stopwatch.StartNew();
        var random = new Random(seed);
        var folder = Path.Combine(root, "disk-" + Guid.NewGuid().ToString("N"));
        var host = Path.Combine(folder, "data");
        var journalPath = Path.Combine(folder, "journal.txt");
        var video = Path.Combine(folder, "drawing.mov");
        Directory.CreateDirectory(host);
        File.WriteAllBytes(video, Enumerable.Range(0, 4000).Select(i => (byte)(i * 11)).ToArray());
        var dataDir = row.Fault == DiskFault.ReadOnly ? sandbox.Inside(host) : sandbox.SmallDisk(host, 8L * 1024 * 1024);
        var prefix = "s" + Guid.NewGuid().ToString("N")[..6];
        Seed(dataDir, server, start, journalPath, prefix, video);

        var report = new DiskFaultRow { Fault = row.Name, Runs = kills };
        var bad = false;
        void Break()
        {
            if (bad)
            {
                return;
            }

            bad = true;
            if (row.Fault == DiskFault.ReadOnly)
            {
                sandbox.ReadOnly(host);
            }
            else
            {
                DiskSandbox.Fill(dataDir, 0);
            }
        }

        void Mend()
        {
            if (!bad)
            {
                return;
            }

            bad = false;
            if (row.Fault == DiskFault.ReadOnly)
            {
                sandbox.Writable(host);
            }
            else
            {
                DiskSandbox.Free(dataDir);
            }
        }

        for (var run = 0; run < kills; run++)
        {
            server.Faults.ClearAll();
            if (ServerFaults[run % ServerFaults.Length] is { } fault)
            {
                server.Faults.Set("submit", fault);
            }

            if (row.Timing is DiskTiming.Always or DiskTiming.UntilRandomMoment)
            {
                Break();
            }

            using (var process = StartChild(child, dataDir, server.BaseAddress.ToString(), journalPath, run, video, "d" + prefix))
            {
                WaitReady(process, journalPath, run);
                Thread.Sleep(random.Next(0, 600));
                if (row.Timing == DiskTiming.FromRandomMoment)
                {
                    Break();
                }
                else if (row.Timing == DiskTiming.UntilRandomMoment)
                {
                    Mend();
                }

                Thread.Sleep(random.Next(0, 600));
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }

                process.WaitForExit();
            }

            server.Faults.ClearAll();
            Thread.Sleep(100);
            report.ListedTwice += ListedTwice(dataDir, start);
            if (row.Timing == DiskTiming.FromRandomMoment)
            {
                Mend();
            }
        }

        // The folder is healthy again: everything left goes, and each order is counted at the server.
        Mend();
        var client = FaultMatrix.StartClient(dataDir, server.BaseAddress.ToString(), start, timeoutSeconds: 30);
        FaultMatrix.ResubmitUntilEmpty(client, 500);
        client.Orders.GetCachedOrders();
        report.LeftInCache = client.Orders.Cache.CachedOrders.Count;
        client.Destroy();

        var handed = KillHarness.Journal(journalPath, "handed ").ToHashSet(StringComparer.Ordinal);
        var everOnDisk = KillHarness.Journal(journalPath, "ondisk ").ToHashSet(StringComparer.Ordinal);
        var refused = KillHarness.Journal(journalPath, "memory ").ToHashSet(StringComparer.Ordinal);
        var arrived = server.Records.Submissions.Where(s => handed.Contains(s.Email)).ToList();
        var atServer = arrived.Select(s => s.Email).ToHashSet(StringComparer.Ordinal);
        report.Handed = handed.Count;
        report.KeptInMemory = handed.Count(refused.Contains);
        report.AtServer = arrived.Select(s => s.EventTag).Distinct().Count();
        report.Lost = handed.Count(e => everOnDisk.Contains(e) && !atServer.Contains(e));
        report.LostFromMemory = handed.Count(e => !everOnDisk.Contains(e) && !atServer.Contains(e));
        report.Duplicated = arrived.GroupBy(s => s.EventTag).Sum(g => g.Count() - 1);
        report.Seconds = watch.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>Prints the rows as a table.</summary>
    public static void Print(IEnumerable<DiskFaultRow> rows, TextWriter output)
    {
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,5} {2,6} {3,9} {4,9} {5,5} {6,12} {7,10} {8,6} {9,7} {10,7}",
            "disk fault", "kills", "orders", "in memory", "at server", "lost", "lost from RAM", "duplicated", "left", "listed2", "seconds"));
        foreach (var r in rows)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,5} {2,6} {3,9} {4,9} {5,5} {6,12} {7,10} {8,6} {9,7} {10,7:F1}",
                r.Fault, r.Runs, r.Handed, r.KeptInMemory, r.AtServer, r.Lost, r.LostFromMemory, r.Duplicated, r.LeftInCache, r.ListedTwice, r.Seconds));
        }
    }

    /// <summary>Caches <see cref="SeededOrders"/> orders on the healthy folder, as a failed submission would, and journals them.</summary>
    private static void Seed(string dataDir, CompanyServer server, Func<AppSettings, AppServices> start, string journalPath, string prefix, string video)
    {
        var client = FaultMatrix.StartClient(dataDir, server.BaseAddress.ToString(), start);
        using (var journal = new StreamWriter(journalPath, append: true))
        {
            for (var i = 0; i < SeededOrders; i++)
            {
                var email = prefix + "-" + i.ToString(CultureInfo.InvariantCulture) + "@example.com";
                client.Orders.CacheOrder(client.Orders.Names.GenerateFileName(), "412", 1, "77", email, DiskChild.Noise(DiskChild.SketchWidth, DiskChild.SketchHeight, 1000 + i), video, "Seed" + Guid.NewGuid().ToString("N")[..10]);
                journal.WriteLine("start " + email);
                journal.WriteLine("ondisk " + email);
                journal.WriteLine("handed " + email);
            }
        }

        client.Destroy();
        client.Services.Assets.ReleaseUnused();
    }

    private static Process StartChild(IReadOnlyList<string> child, string dataDir, string url, string journalPath, int run, string video, string prefix)
    {
        var info = new ProcessStartInfo(child[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in child.Skip(1).Concat(["--disk-child", dataDir, url, journalPath, run.ToString(CultureInfo.InvariantCulture), video, prefix]))
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitReady(Process process, string journalPath, int run)
    {
        var ready = "ready " + run.ToString(CultureInfo.InvariantCulture);
        var started = Stopwatch.StartNew();
        while (!process.HasExited && started.Elapsed < TimeSpan.FromSeconds(60) && !KillHarness.Journal(journalPath, "").Contains(ready))
        {
            Thread.Sleep(5);
        }
    }

    /// <summary>What the next start lists: orders (by tag) listed more than once.</summary>
    private static int ListedTwice(string dataDir, Func<AppSettings, AppServices> start)
    {
        var app = new ArtistApp(start(new AppSettings { AppMode = AppMode.Localhost, DataDir = dataDir }));
        try
        {
            app.Orders.GetCachedOrders();
            var twice = app.Cache.CachedOrders.GroupBy(o => o.SubmissionId).Sum(g => g.Count() - 1);
            app.Services.Assets.ReleaseUnused();
            return twice;
        }
        finally
        {
            app.Client.Destroy();
        }
    }
}
