using System.Reflection;
using Quorvel.Server;

namespace Quorvel.Bench;

/// <summary>
/// The full delivery tables: 50 orders per fault of the fault matrix, two late uploads of a 300 MB
/// video, and 200 kills of the kill harness, against the local company server in this process.
/// </summary>
internal static class DeliveryBench
{
    /// <summary>Runs both; <paramref name="ordersPerFault"/> and <paramref name="kills"/> default to 50 and 200.</summary>
    public static void Run(string root, Func<AppSettings, AppServices> start, int? ordersPerFault = null, int? kills = null)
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
    }

    /// <summary>This program again: the apphost, or the host with this assembly.</summary>
    private static string[] ChildCommand()
    {
        var process = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? [process, Assembly.GetExecutingAssembly().Location] : [process];
    }
}
