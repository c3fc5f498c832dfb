using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Records on the device the name of the attempt that is about to send a cached order, before anything
/// is sent. The existence check finds a delivered order only under a name the device kept, so an order
/// whose new name could not be written is not sent at all: it stays, whole, under its old name.
/// </summary>
internal static class AttemptRecord
{
    /// <summary>
    /// Writes the orders that wait in memory, then gives <paramref name="order"/> the name
    /// <paramref name="attemptName"/> in <paramref name="store"/>. False (logged, and told to the store's
    /// storage health) when that could not be recorded; the order must then not be sent. An order that
    /// lives only in memory (the disk refused it before) takes the name there, where its only copy is.
    /// </summary>
    public static bool Take(OrderCacheStore store, CachedOrder order, string attemptName)
    {
        UnsavedOrderWriter.WriteNow(store);
        var onDisk = !store.Cache.UnsavedOrders.ContainsKey(store.CachedOrderPath(order.CacheName));
        var old = order.CacheName;
        if (!store.RenameCachedOrder(order, attemptName))
        {
            store.Storage.RefuseResend("the cached order " + old + " could not take the name " + attemptName);
            store.Log.Write("The cached order " + old + " is not sent: this device could not record the name of its attempt");
            return false;
        }

        if (onDisk)
        {
            store.Storage.Written();
        }

        return true;
    }
}
