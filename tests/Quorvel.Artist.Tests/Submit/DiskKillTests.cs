using Quorvel.Bench;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>
/// The disk-fault matrix, small: on a read-only folder and on a full disk (from the start, from a random
/// moment, until a random moment), a child that submits and resubmits orders is killed with SIGKILL at
/// random moments; no order that the device held is lost, none reaches the server twice, none is left
/// or listed twice (the benchmark runs 20 kills per row).
/// </summary>
public sealed class DiskKillTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private const int Kills = 2;

    public static TheoryData<string> Rows => new(DiskFaultMatrix.Cases.Select(c => c.Name));

    [SkippableTheory]
    [MemberData(nameof(Rows))]
    public void AKilledAppOnAReadOnlyOrFullDiskLosesNoOrderTheDeviceHeldAndSendsNoneTwice(string row)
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
            Directory.Delete(root, recursive: true);
        }
    }
}
