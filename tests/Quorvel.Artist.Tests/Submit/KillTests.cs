using Quorvel.Bench;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>
/// A child process submits and caches orders and is killed with SIGKILL at random moments; the next
/// start finds every order handed over once, nothing torn, and the preferences whole (the benchmark
/// runs 200 kills).
/// </summary>
public sealed class KillTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private const int Kills = 6;

    [Fact]
    public void AKilledAppLosesNoOrderListsNoneTwiceAndKeepsItsPreferences()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvel-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var log = new CapturingLog();
        try
        {
            var report = KillHarness.Run(Kills, fixture.Server, root, [WindowProcess.DotnetHost(), WindowProcess.BuiltAssembly(Path.Combine("bench", "Quorvel.Bench"), "Quorvel.Bench.dll")], HarnessServices.Starter(log), seed: Environment.TickCount);

            Assert.True(report.Handed > 0, "no order was handed over before the kills");
            Assert.Equal(
                (0, 0, 0, 0, 0, 0, 0, 0),
                (report.TornListed, report.Unreadable, report.ListedTwice, report.MissingAfterKill, report.PreferencesLost, report.Lost, report.Duplicated, report.LeftInCache));
            Assert.Equal(report.Handed, report.AtServer);
        }
        finally
        {
            fixture.Server.Faults.ClearAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
