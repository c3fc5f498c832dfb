using System.Globalization;

namespace Quorvel;

/// <summary>How long ago an order was cached, read from its cache name's local time stamp ("yyyyMMddHHmmssfff").</summary>
public static class CacheAge
{
    /// <summary>
    /// "just now", "5 min ago", "3 h ago", "2 days ago" or "on 3 Jan 2024" for a cache name that starts with
    /// a local time stamp; null for any other name. A time stamp in the future (a clock set back) reads
    /// "just now".
    /// </summary>
    public static string? Describe(string cacheName, DateTime now)
    {
        if (cacheName is not { Length: >= 14 }
            || !DateTime.TryParseExact(cacheName.AsSpan(0, Math.Min(17, cacheName.Length)), cacheName.Length >= 17 ? "yyyyMMddHHmmssfff" : "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var cached))
        {
            return null;
        }

        var age = now - cached;
        return age switch
        {
            { TotalMinutes: < 1 } => "just now",
            { TotalHours: < 1 } => ((int)age.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " min ago",
            { TotalDays: < 1 } => ((int)age.TotalHours).ToString(CultureInfo.InvariantCulture) + " h ago",
            { TotalDays: < 2 } => "1 day ago",
            { TotalDays: < 7 } => ((int)age.TotalDays).ToString(CultureInfo.InvariantCulture) + " days ago",
            _ => "on " + cached.ToString("d MMM yyyy", CultureInfo.InvariantCulture),
        };
    }
}
