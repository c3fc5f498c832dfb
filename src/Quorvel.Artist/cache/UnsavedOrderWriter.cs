using System.Collections;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Writes the orders that the disk refused (kept in memory meanwhile) as soon as it takes them: every
/// <see cref="RetrySeconds"/> while any wait, and before every send (<see cref="WriteNow"/>). An order
/// in memory only is lost when the app stops, so nothing waits for the next read of the cache. The
/// app's long-lived objects run <see cref="Retry"/> for as long as the server client lives.
/// </summary>
public static class UnsavedOrderWriter
{
    /// <summary>Seconds between two tries while orders wait in memory.</summary>
    public const float RetrySeconds = 5;

    /// <summary>
    /// Writes every order of the cache of <paramref name="store"/> that waits in memory; those the disk
    /// still refuses stay there. True when none waits any more. Never throws.
    /// </summary>
    public static bool WriteNow(OrderCacheStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var cache = store.Cache;
        if (cache.UnsavedOrders.Count == 0)
        {
            return true;
        }

        var storage = store.Storage;
        foreach (var (path, text) in cache.UnsavedOrders.ToArray())
        {
            try
            {
                OwnerOnly.CreateFolder(store.Log, Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllText(path, text, OwnerOnly.NewFileMode);
                cache.UnsavedOrders.Remove(path);
                storage.Written();
                store.Log.Write("Utilities: the order file " + path + " has now been written");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                storage.Refused("the order file " + path + " cannot be written: " + ex.Message);
            }
        }

        return cache.UnsavedOrders.Count == 0;
    }

    /// <summary>
    /// The frame task that tries every <see cref="RetrySeconds"/> while orders of the cache of
    /// <paramref name="store"/> wait in memory, until <paramref name="ended"/> says the run is over.
    /// </summary>
    public static IEnumerator Retry(OrderCacheStore store, MainLoop loop, Func<bool> ended)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(ended);
        double waited = 0;
        while (!ended())
        {
            yield return null;
            if ((waited += loop.DeltaTime) < RetrySeconds)
            {
                continue;
            }

            waited = 0;
            WriteNow(store);
        }
    }
}
