using Quorvel.Bench;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>
/// The disk-fault matrix, small: on a read-only folder and on a full disk (from the start, from a random
/// moment, until a random moment), a child that submits and resubmits orders is killed with SIGKILL at
/// random moments; no order that the device held is lost, none reaches the server twice, none is left
/// or listed twice (the benchmark runs 20 kills per row).
/// </summary>
public sealed class DiskKillTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int Kills = 2;

    public static TheoryData<string> Rows => new(DiskFaultMatrix.Cases.Select(c => c.Name));

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public void A_killed_app_on_a_read_only_or_full_disk_loses_no_order_the_device_held_and_sends_none_twice(string row)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvel-diskkill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var log = new CapturingLog();
        try
        {
            var child = new[] { WindowProcess.DotnetHost(), WindowProcess.BuiltAssembly(Path.Combine("bench", "Quorvel.Bench"), "Quorvel.Bench.dll") };
            var result = DiskFaultMatrix.Run(DiskFaultMatrix.Cases.Single(c => c.Name == row), Kills, fixture.Server, root, child, HarnessServices.Starter(log), Environment.TickCount, out var whyNot);
            Skip.If(result is null, "No read-only folder or full disk can be made here: " + whyNot);

            Assert.True(result!.Handed > DiskFaultMatrix.SeededOrders, "the child handed over no order");
            Assert.Equal((0, 0, 0, 0), (result.Lost, result.Duplicated, result.LeftInCache, result.ListedTwice));
            Assert.Equal(result.Handed - result.LostFromMemory, result.AtServer);
        }
        finally
        {
            fixture.Server.Faults.ClearAll();
            TestApp.ResetStatics();
            DebugLog.Sink = null!;
            Directory.Delete(root, recursive: true);
        }
    }
}
