using System.Reflection;
using Quorvel.Server;

namespace Quorvel.Bench;

/// <summary>
/// The full delivery tables: 50 orders per fault of the fault matrix, two late uploads of a 300 MB
/// video, and 200 kills of the kill harness, against the local company server in this process.
/// </summary>
internal static class DeliveryBench
{
    /// <summary>
    /// Runs them all; <paramref name="ordersPerFault"/>, <paramref name="kills"/> and
    /// <paramref name="diskKills"/> (per row of the disk-fault matrix) default to 50, 200 and 20.
    /// </summary>
    public static void Run(string root, Func<AppSettings, AppServices> start, int? ordersPerFault = null, int? kills = null, int? diskKills = null)
    {
        var ordersEach = ordersPerFault ?? 50;
        var killRuns = kills ?? 200;
        var folder = Path.Combine(root, "delivery");
        Directory.CreateDirectory(folder);
        using var server = CompanyServer.Start(new CompanyServerOptions { DataDir = Path.Combine(folder, "server") });

        Console.WriteLine($"Fault matrix: {ordersEach} orders per fault through SubmitSketchAndVideo (time-outs 1 s), then the fault off and resubmission until the cache is empty (target: 0 lost, 0 duplicated).");
        var rows = FaultMatrix.Cases.Select(c => FaultMatrix.Run(c, server, ordersEach, folder, start)).ToList();
        FaultMatrix.Print(rows, Console.Out);

        Console.WriteLine();
        LateUploadBench.Run(folder, server, start);

        Console.WriteLine();
        Console.WriteLine($"Kill harness: {killRuns} runs of a child that submits and resubmits orders, killed with SIGKILL at a random moment (target: 0 in every row but the counts).");
        var report = KillHarness.Run(killRuns, server, folder, ChildCommand(), start, seed: 14, Console.Out);
        KillHarness.Print(report, Console.Out);
        Console.WriteLine();
        RunDiskFaults(folder, start, diskKills, server);
    }

    /// <summary>
    /// The disk-fault matrix: <paramref name="kills"/> (20) kills per row, against <paramref name="server"/>
    /// or a local company server of its own.
    /// </summary>
    public static void RunDiskFaults(string root, Func<AppSettings, AppServices> start, int? kills = null, CompanyServer? server = null)
    {
        var killsEach = kills ?? 20;
        var own = server is null ? CompanyServer.Start(new CompanyServerOptions { DataDir = Path.Combine(root, "disk-server") }) : null;
        try
        {
            Console.WriteLine($"Disk-fault matrix: a child submits and resubmits orders on a read-only data folder or a full disk (a mount namespace of its own), with the server's faults changing, killed with SIGKILL at a random moment, {killsEach} kills per row; then the folder is healthy again and everything left is resubmitted (target: 0 lost, 0 duplicated, 0 left, 0 listed twice; \"lost from RAM\" are orders the disk refused and a kill took before the server had them).");
            var rows = new List<DiskFaultRow>();
            var seed = 26;
            foreach (var row in DiskFaultMatrix.Cases)
            {
                if (DiskFaultMatrix.Run(row, killsEach, server ?? own!, root, ChildCommand(), start, seed++, out var whyNot) is not { } result)
                {
                    Console.WriteLine("Skipped: no read-only folder or small disk can be made here (" + whyNot + ").");
                    return;
                }

                rows.Add(result);
            }

            DiskFaultMatrix.Print(rows, Console.Out);
        }
        finally
        {
            own?.Dispose();
        }
    }

    /// <summary>This program again: the apphost, or the host with this assembly.</summary>
    private static string[] ChildCommand()
    {
        var process = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? [process, Assembly.GetExecutingAssembly().Location] : [process];
    }
}
