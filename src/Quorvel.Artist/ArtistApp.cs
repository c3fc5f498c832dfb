using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel;

/// <summary>
/// The app's long-lived objects, made once by <see cref="AppComposition"/> in dependency order and handed
/// to the screens, which pass each controller what it works with: the session, the order cache with its
/// store and outbox, the event tag store, the server client and the question before leaving. None of
/// them belongs to a screen, so what they do outlives every screen change.
/// </summary>
public sealed class ArtistApp
{
    /// <summary>Makes the long-lived objects over <paramref name="services"/>.</summary>
    public ArtistApp(AppServices services)
        : this(services, new AppSession(), Stores(services))
    {
    }

    /// <summary>Makes the server client and the rest over stores made before (a test's, say).</summary>
    internal ArtistApp(AppServices services, AppSession session, (OrderCacheStore Orders, EventTagStore Tags) stores)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        Session = session;
        Orders = stores.Orders;
        Cache = stores.Orders.Cache;
        Names = stores.Orders.Names;
        Tags = stores.Tags;
        Client = new NetworkManager(services, Session, Orders);

        // Orders the disk refused live in memory until a write succeeds: they are tried on a timer for
        // as long as the server client (and with it this run of the app) lives. The task is the store's,
        // so that waiting for the client's own routines to end never waits for it.
        services.Loop.Tasks.Start(Orders, UnsavedOrderWriter.Retry(Orders, services.Loop, () => Client.IsDestroyed));

        LeaveWarning = new LeaveWarning(services, Client);
    }

    /// <summary>The main loop, the stores and the ports.</summary>
    public AppServices Services { get; }

    /// <summary>The signed-in artist, the selected event and the server's default terms.</summary>
    public AppSession Session { get; }

    /// <summary>The cached orders in memory.</summary>
    public Cache Cache { get; }

    /// <summary>The names of submission attempts and fresh cache names.</summary>
    public OrderFileNames Names { get; }

    /// <summary>The order cache store on the device, with its outbox.</summary>
    public OrderCacheStore Orders { get; }

    /// <summary>The event tags kept on the device.</summary>
    public EventTagStore Tags { get; }

    /// <summary>The server client.</summary>
    public NetworkManager Client { get; }

    /// <summary>The question before leaving while orders wait.</summary>
    public LeaveWarning LeaveWarning { get; }

    /// <summary>The stores of the device's data: the order cache store (with the cache and the names) and the event tag store.</summary>
    internal static (OrderCacheStore Orders, EventTagStore Tags) Stores(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var orders = new OrderCacheStore(services.Paths, services.Preferences, new Cache(), new OrderFileNames(services.Time), services.Logs.CreateLogger<OrderCacheStore>(), services.Assets, services.Storage);
        return (orders, new EventTagStore(services.Paths, services.Preferences, services.Logs.CreateLogger<EventTagStore>(), services.Assets));
    }
}
