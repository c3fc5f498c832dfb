using Quorvel.Bench;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>
/// A few orders through the real submission path with each fault of the local company server in force,
/// then resubmission with the fault off: every order arrives once (the benchmark runs 50 per fault).
/// </summary>
public sealed class FaultMatrixTests : IDisposable
{
    // Each test has a server of its own: its faults and records are nobody else's while tests run side by side.
    private readonly ServerFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private const int Orders = 5;

    public static TheoryData<string> Faults => new(FaultMatrix.Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryOrderReachesTheServerExactlyOnce(string fault)
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvel-matrix-" + Guid.NewGuid().ToString("N"));
        var log = new CapturingLog();
        try
        {
            var row = FaultMatrix.Run(FaultMatrix.Cases.Single(c => c.Name == fault), fixture.Server, Orders, root, HarnessServices.Starter(log));

            Assert.Equal((Orders, 0, 0, 0), (row.AtServer, row.Lost, row.Duplicated, row.LeftInCache));
        }
        finally
        {
            fixture.Server.Faults.ClearAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
