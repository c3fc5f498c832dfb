using Quorvel.Ui.Files;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Order files whose names are not UTF-8 (copied from another system, say). The runtime cannot name
/// them, so they would never be listed and never sent: each such "*.txt" file gets a fresh cache name
/// (its first field too), and is then listed like any order. Nothing is lost: a file that cannot be
/// renamed stays as it is, and the log names its bytes.
/// </summary>
internal static class NotUtf8OrderNames
{
    /// <summary>Gives the order files of <paramref name="directory"/> whose names are not UTF-8 fresh names of <paramref name="store"/>; never throws.</summary>
    public static void Adopt(OrderCacheStore store, string directory)
    {
        var log = store.Log;
        foreach (var name in RawNames.NotUtf8(directory))
        {
            var shown = RawNames.Show(name);
            if (name[0] == (byte)'.' || !name.AsSpan().EndsWith(".txt"u8))
            {
                log.Write("Utilities: skipping the file \"" + shown + "\" of " + directory + ": its name is not UTF-8 and it is not an order file");
                continue;
            }

            var fresh = store.Names.GenerateFileName();
            var path = Path.Combine(directory, fresh + ".txt");
            try
            {
                RawNames.Rename(directory, name, fresh + ".txt");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error("Utilities: skipping the cached order file \"" + shown + "\" of " + directory + ": its name is not UTF-8 and it cannot be renamed (" + ex.Message + ")");
                continue;
            }

            log.Write("Utilities: the cached order file \"" + shown + "\" has a name that is not UTF-8; it is listed as " + fresh);
            try
            {
                // The order's first field is its cache name: it must name the file from now on.
                var text = RegularFile.ReadAllText(path, OrderFileFormat.MaxOrderFileBytes);
                var separator = text.IndexOf('|', StringComparison.Ordinal);
                if (separator >= 0 && text[..separator] != fresh)
                {
                    AtomicFile.WriteAllText(path, fresh + text[separator..], OwnerOnly.NewFileMode);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
            {
                log.Error("Utilities: the cache name inside " + path + " could not be written (" + ex.Message + ")");
            }
        }
    }
}
