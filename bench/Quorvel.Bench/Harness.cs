/*
 * Times an operation over repeated runs and prints one console line of time, allocation and heap
 * figures. Measure warms the operation up, then for each run settles the heap, takes baselines and
 * lets a PeakSampler poll the heap size on its own thread while the operation runs. The two
 * threads share only the stop flag and the peak, and stopping the sampler joins its thread.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench;

/// <summary>Runs one operation several times and prints its median time, allocations and peak heap growth.</summary>
internal static class Harness
{
    /// <summary>
    /// Measures <paramref name="operation"/> and returns the median in milliseconds; <paramref name="setup"/>
    /// runs before each run, untimed.
    /// </summary>
    public static double Measure(string name, int runs, Action operation, Action? setup = null, string? target = null)
    {
        // Setup also precedes the warm-up, so setup and operation each run runs + 1 times.
        setup?.Invoke();
        operation(); // warm-up: first-call costs (JIT, codec start-up) are not what the app pays per order

        var times = new List<double>(runs);
        long peakGrowth = 0;
        long allocated = 0;
        for (var i = 0; i < runs; i++)
        {
            setup?.Invoke();
            // The first collection queues finalizable garbage, the wait lets its finalizers run,
            // and the second reclaims it, so little garbage is left in the baseline.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var baseline = GC.GetTotalMemory(forceFullCollection: false);
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            using var sampler = new PeakSampler();
            var watch = Stopwatch.StartNew();
            operation();
            watch.Stop();
            var peak = sampler.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // The peak is the worst of the runs, while allocated keeps the last run's count.
            peakGrowth = Math.Max(peakGrowth, peak - baseline);
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        }

        times.Sort();
        // Sorted times 1, 2, 4, 9 give (2 + 4) / 2 = 3; five times give the one at index 2.
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[(times.Count / 2) - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0,-44} median {1,9:F1} ms  min {2,9:F1} ms  runs {3,3}  allocated {4,8:F1} MB  peak heap growth {5,8:F1} MB{6}",
            name,
            median,
            times[0],
            runs,
            allocated / 1048576.0,
            peakGrowth / 1048576.0,
            target is null ? "" : "  (target " + target + ")"));
        return median;
    }

    /// <summary>Samples the managed heap size on a background thread until stopped.</summary>
    private sealed class PeakSampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        private long _peak;

        public PeakSampler()
        {
            _peak = GC.GetTotalMemory(false);
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    var now = GC.GetTotalMemory(false);
                    if (now > Interlocked.Read(ref _peak))
                    {
                        Interlocked.Exchange(ref _peak, now);
                    }

                    Thread.Sleep(1);
                }
            })
            { IsBackground = true };
            _thread.Start();
        }

        public long Stop()
        {
            _stop = true;
            _thread.Join();
            // The final reading covers growth since the last poll, which can be a millisecond or
            // more ago.
            return Math.Max(Interlocked.Read(ref _peak), GC.GetTotalMemory(false));
        }

        public void Dispose()
        {
            // Still unset when the operation throws before Stop, so the polling thread is ended
            // here.
            if (!_stop)
            {
                Stop();
            }
        }
    }
}
