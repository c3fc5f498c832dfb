using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// An order that the server refused outright (a 4xx or 5xx answer) did not get filed, though the server
/// may have kept some of its files on the way (the sketch in the image bucket, say). Under the attempt's
/// name the existence check would find that sketch and take the order for delivered; under a name the
/// server has never seen, the check finds nothing and the order is sent again, with its own tag, by
/// which the server recognises a repeat. Orders that got no answer, or an unclear one, keep the
/// attempt's name: the server may have filed them under it.
/// </summary>
internal static class RefusedOrders
{
    /// <summary>Gives the cached order named <paramref name="cacheName"/> a fresh cache name (the list's entry too).</summary>
    public static void GiveFreshName(OrderCacheStore store, string cacheName)
    {
        var order = store.Cache.CachedOrders.Find(o => string.Equals(o.CacheName, cacheName, StringComparison.Ordinal))
            ?? new CachedOrder { CacheName = cacheName };
        GiveFreshName(store, order);
    }

    /// <summary>Gives <paramref name="order"/> a fresh cache name; on a disk that refuses the rename it keeps its name (logged).</summary>
    public static void GiveFreshName(OrderCacheStore store, CachedOrder order)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(order);
        var before = order.CacheName;
        if (store.RenameCachedOrder(order, store.Names.GenerateFileName()))
        {
            store.Log.Write("The server refused the order " + before + "; it is cached as " + order.CacheName + " so that it is sent again");
        }
    }
}
