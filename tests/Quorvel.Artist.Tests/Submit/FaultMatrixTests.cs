using Quorvel.Bench;
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Submit;

/// <summary>
/// A few orders through the real submission path with each fault of the local company server in force,
/// then resubmission with the fault off: every order arrives, none is lost, and none arrives twice unless
/// the server recognises the repeat by its tag (the benchmark runs 50 per fault).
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
            var faultCase = FaultMatrix.Cases.Single(c => c.Name == fault);
            var row = FaultMatrix.Run(faultCase, fixture.Server, Orders, root, HarnessServices.Starter(log));

            // A fault that files the order and then refuses it leaves the app no way to know: every order
            // goes again, and the server recognises each repeat by its tag. Any other fault: once, exactly.
            var repeats = faultCase.Resent ? Orders : 0;
            Assert.Equal((Orders, 0, repeats, repeats, 0), (row.AtServer, row.Lost, row.Duplicated, row.Recognised, row.LeftInCache));
        }
        finally
        {
            fixture.Server.Faults.ClearAll();
            Directory.Delete(root, recursive: true);
        }
    }
}
