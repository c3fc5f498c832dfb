/*
 * Runs the warm-up to its end and judges it by its log, where a failure would appear as a line.
 */
using Quorvel.Tests.Support;

namespace Quorvel.Tests.Orders;

public sealed class OrderWarmUpTests
{
    [Fact]
    public async Task TheWarmUpRunsAnOrdersPictureWorkAndSaysWhichJpegEncoderIsInUse()
    {
        using var log = new CapturingLog();

        await OrderWarmUp.Start(log.Factory.CreateLogger("warm-up")).WaitAsync(TimeSpan.FromSeconds(60));

        // Held while the lines are enumerated, against a thread that logs under the same lock.
        lock (log.Lines)
        {
            Assert.Contains(log.Lines, l => l.StartsWith("JPEG: encoded by the app's own encoder (", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, l => l.Contains("warm-up of the order path failed", StringComparison.Ordinal));
        }

        Assert.Empty(log.Errors);
    }
}
