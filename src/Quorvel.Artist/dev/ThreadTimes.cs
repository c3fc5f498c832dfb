using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel;

/// <summary>
/// The processor time of this process's threads grouped by their names (the software renderer's
/// "llvmpipe-N" threads as one, the thread pool's workers as one), read from /proc on Linux and empty
/// elsewhere: the benchmark's order run says where an order's processor time goes.
/// </summary>
internal static partial class ThreadTimes
{
    /// <summary>Seconds of processor time per thread group now.</summary>
    public static Dictionary<string, double> Now()
    {
        var times = new Dictionary<string, double>();
        if (!OperatingSystem.IsLinux())
        {
            return times;
        }

        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = TrailingNumber().Replace(stat[(stat.IndexOf('(', StringComparison.Ordinal) + 1)..stat.LastIndexOf(')')], "");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                times[name] = times.GetValueOrDefault(name) + (ticks / 100.0);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
            {
                // A thread that ended meanwhile.
            }
        }

        return times;
    }

    /// <summary>The groups that used at least 10 ms between <paramref name="before"/> and <paramref name="after"/>, largest first: "llvmpipe 0.52 s, .NET TP Worker 0.41 s".</summary>
    public static string Difference(Dictionary<string, double> before, Dictionary<string, double> after) =>
        string.Join(", ", after.Select(a => (a.Key, Seconds: a.Value - before.GetValueOrDefault(a.Key)))
            .Where(d => d.Seconds >= 0.01)
            .OrderByDescending(d => d.Seconds)
            .Select(d => string.Create(CultureInfo.InvariantCulture, $"{d.Key} {d.Seconds:F2} s")));

    [GeneratedRegex(@"[-:]?\d+$")]
    private static partial Regex TrailingNumber();
}
