using System.Collections;

namespace Quorvel;

/// <summary>
/// Writes the orders that the disk refused (kept in memory meanwhile) as soon as it takes them: every
/// <see cref="RetrySeconds"/> while any wait, and before every send (<see cref="WriteNow"/>). An order
/// in memory only is lost when the app stops, so nothing waits for the next read of the cache. The
/// order cache runs <see cref="Retry"/> for as long as it lives.
/// </summary>
public static class UnsavedOrderWriter
{
    /// <summary>Seconds between two tries while orders wait in memory.</summary>
    public const float RetrySeconds = 5;

    /// <summary>
    /// Writes every order of <paramref name="cache"/> that waits in memory; those the disk still refuses
    /// stay there. True when none waits any more. Never throws.
    /// </summary>
    public static bool WriteNow(Cache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        if (cache.unsavedOrders.Count == 0)
        {
            return true;
        }

        var storage = cache.Services.Storage;
        foreach (var (path, text) in cache.unsavedOrders.ToArray())
        {
            try
            {
                OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllText(path, text, OwnerOnly.NewFileMode);
                cache.unsavedOrders.Remove(path);
                storage.Written();
                DebugLog.Write("Utilities: the order file " + path + " has now been written");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                storage.Refused("the order file " + path + " cannot be written: " + ex.Message);
            }
        }

        return cache.unsavedOrders.Count == 0;
    }

    /// <summary>The frame task that tries every <see cref="RetrySeconds"/> while orders of <paramref name="cache"/> wait in memory.</summary>
    public static IEnumerator Retry(Cache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        double waited = 0;
        while (true)
        {
            yield return null;
            if ((waited += cache.Loop.DeltaTime) < RetrySeconds)
            {
                continue;
            }

            waited = 0;
            WriteNow(cache);
        }
    }
}
