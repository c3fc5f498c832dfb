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
    /// <paramref name="attemptName"/>. False (logged, and told to <paramref name="storage"/>) when that could
    /// not be recorded; the order must then not be sent. An order that lives only in memory (the disk
    /// refused it before) takes the name there, where its only copy is.
    /// </summary>
    public static bool Take(CachedOrder order, string attemptName, StorageHealth storage)
    {
        var cache = Cache.GetOrCreate();
        UnsavedOrderWriter.WriteNow(cache);
        var onDisk = !cache.unsavedOrders.ContainsKey(Utilities.CachedOrderPath(order.image_file_name));
        var old = order.image_file_name;
        if (!Utilities.RenameCachedOrder(order, attemptName))
        {
            storage.RefuseResend("the cached order " + old + " could not take the name " + attemptName);
            DebugLog.Write("The cached order " + old + " is not sent: this device could not record the name of its attempt");
            return false;
        }

        if (onDisk)
        {
            storage.Written();
        }

        return true;
    }
}
