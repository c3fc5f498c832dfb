using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The order cache: one long-lived object that outlives screen changes and holds the cached orders as
/// last read from the device. A second instance destroys itself at once; the first stays
/// <see cref="Instance"/> until the app ends.
/// </summary>
public sealed class Cache : Behaviour
{
    public Cache(AppServices services)
        : base(services.Loop)
    {
        Services = services;
        if (Instance is not null)
        {
            Destroy();
            return;
        }

        Instance = this;
        StartTask(UnsavedOrderWriter.Retry(this));
    }

    /// <summary>The stores and ports the cache helpers of <see cref="Utilities"/> reach the device through.</summary>
    public AppServices Services { get; }

    /// <summary>The live instance; null until the first one is created.</summary>
    public static Cache? Instance { get; internal set; }

    /// <summary>The event tag cache in memory; null until it is loaded.</summary>
    public EventData[]? cachedEventData;

    /// <summary>The cached orders as last read from the device, in directory-listing order; position 0 goes next.</summary>
    public List<CachedOrder> cachedOrders = [];

    /// <summary>
    /// Cache names of the orders whose upload is under way: a new order's attempt name from the moment
    /// its upload starts, a cached order's name while it is sent again, and both for as long as an
    /// upload that outlived its time-out goes on. A name leaves the list when its upload has ended.
    /// </summary>
    public List<string> ordersBeingSubmitted = [];

    /// <summary>
    /// True while an upload of the order cached under <paramref name="cacheName"/> is under way (also one
    /// that outlived its time-out): the cache list shows it as being sent, and it is not sent again.
    /// </summary>
    public bool IsBeingSent(string? cacheName) => cacheName is not null && ordersBeingSubmitted.Contains(cacheName);

    /// <summary>The cached orders whose upload is not under way, in list order: what a resubmission may send.</summary>
    public IEnumerable<CachedOrder> OrdersWaiting => cachedOrders.Where(o => !IsBeingSent(o.image_file_name));

    /// <summary>
    /// Orders whose file could not be written (a full disk, for example), by file path. They are listed
    /// with the others and written again at every read of the cache, so they are not lost while the app runs.
    /// </summary>
    internal Dictionary<string, string> unsavedOrders = new(StringComparer.Ordinal);

    /// <summary>
    /// The order files of the last read of the folder, by path, with what each gave: an unchanged file is
    /// not read again, so a refresh decodes only the sketches of orders new since the last one.
    /// </summary>
    internal Dictionary<string, CachedOrdersRead.ReadFile> readFiles = new(StringComparer.Ordinal);

    /// <summary>The live instance, which <see cref="AppComposition"/> creates with the app.</summary>
    public static Cache GetOrCreate() =>
        Instance ?? throw new InvalidOperationException("The order cache is not set up: the app's composition creates it.");

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
