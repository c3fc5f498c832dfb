using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel.Bench;

/// <summary>Data folders full of cached orders, for the benchmarks of the published window.</summary>
internal static class CachedOrderFiles
{
    /// <summary>
    /// Caches one order in <paramref name="current"/> as this build does (with whatever it keeps beside
    /// the order file), then copies it under <paramref name="count"/> - 1 more names; <paramref name="older"/>
    /// gets the same order files alone, as a version that kept nothing beside them left them.
    /// </summary>
    public static void Fill(string current, string older, int count, RgbaImage sketch, string video, Func<AppSettings, AppServices> start)
    {
        const string first = "20240201000000000";
        var app = new ArtistApp(start(new AppSettings { DataDir = current }));
        app.Orders.CacheOrder(first, "412", 1, "7", "anna@example.com", sketch, video, "BenchTag");

        var originals = Directory.GetFiles(current, first + "*", SearchOption.AllDirectories);
        var orderFile = originals.Single(f => f.EndsWith(Path.Combine("CachedSketches", first + ".txt"), StringComparison.Ordinal));
        var text = File.ReadAllText(orderFile);
        var olderFolder = Directory.CreateDirectory(Path.Combine(older, "CachedSketches")).FullName;
        for (var i = 0; i < count; i++)
        {
            var name = "20240201" + i.ToString("D9", CultureInfo.InvariantCulture);
            // The same order under another name: what is kept beside it (named after the order, and
            // independent of the name) stays true of the copy.
            var orderText = name + text[first.Length..];
            File.WriteAllText(Path.Combine(olderFolder, name + ".txt"), orderText);
            if (i == 0)
            {
                continue;
            }

            foreach (var original in originals)
            {
                var copy = Path.Combine(Path.GetDirectoryName(original)!, Path.GetFileName(original).Replace(first, name, StringComparison.Ordinal));
                if (original == orderFile)
                {
                    File.WriteAllText(copy, orderText);
                }
                else
                {
                    File.Copy(original, copy);
                }
            }
        }
    }
}
