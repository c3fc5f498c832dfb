namespace Quorvel;

/// <summary>
/// The order cache in memory: the cached orders as last read from the device and the orders whose
/// upload is under way. The composition root makes one for the whole run; it outlives screen changes.
/// </summary>
public sealed class Cache
{
    /// <summary>The cached orders as last read from the device, in directory-listing order; position 0 goes next.</summary>
    public List<CachedOrder> CachedOrders { get; set; } = [];

    /// <summary>
    /// Cache names of the orders whose upload is under way: a new order's attempt name from the moment
    /// its upload starts, a cached order's name while it is sent again, and both for as long as an
    /// upload that outlived its time-out goes on. A name leaves the list when its upload has ended.
    /// </summary>
    public List<string> OrdersBeingSubmitted { get; set; } = [];

    /// <summary>
    /// Orders whose file could not be written (a full disk, for example), by file path. They are listed
    /// with the others and written again on a timer, before every send and at every read of the cache,
    /// so they are not lost while the app runs.
    /// </summary>
    internal Dictionary<string, string> UnsavedOrders { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The order files of the last read of the folder, by path, with what each gave: an unchanged file is
    /// not read again, so a refresh decodes only the sketches of orders new since the last one.
    /// </summary>
    internal Dictionary<string, CachedOrdersRead.ReadFile> ReadFiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// True while an upload of the order cached under <paramref name="cacheName"/> is under way (also one
    /// that outlived its time-out): the cache list shows it as being sent, and it is not sent again.
    /// </summary>
    public bool IsBeingSent(string? cacheName) => cacheName is not null && OrdersBeingSubmitted.Contains(cacheName);

    /// <summary>The cached orders whose upload is not under way, in list order: what a resubmission may send.</summary>
    public IEnumerable<CachedOrder> OrdersWaiting => CachedOrders.Where(o => !IsBeingSent(o.CacheName));
}
