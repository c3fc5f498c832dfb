using Microsoft.Extensions.Logging;
using System.Collections;
using Quorvel.Ui;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The cache list's controller: it rebuilds the rows from the orders on the device, shows the label of
/// an empty cache, and colours the resubmit label green while orders wait. The files are read and the
/// thumbnails decoded off the main loop; the rows are made when the read is in. A rebuild asked for
/// while one reads runs again once that one is in, so the list always ends up showing the device.
/// It has many members because the list's elements and its refresh state are its properties beside the
/// rebuild.
/// </summary>
public sealed class CacheDisplay : Behaviour, IStartable, IActivationAware
{
    /// <summary>Seconds of the empty-cache label's fade.</summary>
    public const float EmptyLabelFadeSeconds = 1f;

    private readonly AppServices _services;
    private readonly UiSystem _ui;
    private readonly NetworkManager _client;
    private readonly List<CachedSketch> _rows = [];
    private bool _reading;
    private bool _readAgain;
    private bool _manualPending;

    public CacheDisplay(AppServices services, UiSystem ui, NetworkManager client, ResubmissionChain chain)
        : base(services.Loop)
    {
        _services = services;
        _ui = ui;
        _client = client;
        Chain = chain;
        Focus = new CacheListFocus(ui);
    }

    /// <summary>Where the keyboard goes when the row it was on leaves the list.</summary>
    internal CacheListFocus Focus { get; }

    /// <summary>The row template: makes one row (its <see cref="CachedSketch.Row"/>) with its controller.</summary>
    public Func<CachedSketch>? RowTemplate { get; set; }

    /// <summary>The list whose content holds exactly the rows, in list order.</summary>
    public ListView? RowList { get; set; }

    /// <summary>The label shown when the cache is empty.</summary>
    public Label? EmptyLabel { get; set; }

    /// <summary>The resubmit control's label: green while cached orders wait, white otherwise.</summary>
    public Label? ResubmitLabel { get; set; }

    /// <summary>The resubmission of the screen, which the rows resubmit through.</summary>
    public ResubmissionChain Chain { get; }

    /// <summary>The order cache store the rows delete from.</summary>
    public OrderCacheStore Orders => _client.Orders;

    /// <summary>The device's local time, which the rows' ages are told from.</summary>
    public DateTime Now() => _services.Time.GetLocalNow().DateTime;

    /// <summary>Raised after every rebuild, once the rows stand (the waiting-orders badge listens).</summary>
    public event Action? Refreshed;

    /// <summary>True while a rebuild waits for the files to be read.</summary>
    public bool IsRefreshing => _reading;

    /// <summary>True once the first rebuild is in, so the rows show what is on the device.</summary>
    public bool HasRefreshed { get; private set; }

    /// <summary>The rows, in list order.</summary>
    public IReadOnlyList<CachedSketch> Rows => _rows;

    /// <summary>The number of orders the list shows.</summary>
    public int WaitingCount => RowList?.Rows.Count ?? 0;

    /// <summary>The screen starts: the list is built once.</summary>
    public void Start() => RefreshCacheOrders(false);

    public void OnActivated()
    {
        Chain.OnCacheSketchUpdate += OnCacheSketchUpdate;
        _client.Uploads.Late.OnLateUploadEnded += OnLateUploadEnded;
    }

    public void OnDeactivated()
    {
        Chain.OnCacheSketchUpdate -= OnCacheSketchUpdate;
        _client.Uploads.Late.OnLateUploadEnded -= OnLateUploadEnded;
    }

    /// <summary>Rebuilds the list from the device; with <paramref name="isManual"/> a box confirms it.</summary>
    public void RefreshCacheOrders(bool isManual) => LoadCachedSketches(isManual);

    /// <summary>Recolours the resubmit label: green when orders wait, white when none does.</summary>
    public void OnCacheSketchUpdate(bool isReadyToSubmit)
    {
        StatusTint.Tint(ResubmitLabel, isReadyToSubmit ? UiColor.Green : UiColor.White);
    }

    /// <summary>Runs <paramref name="action"/> once the rebuild under way is in (at once when none is).</summary>
    public void WhenRefreshed(Action action)
    {
        if (!_reading && HasRefreshed)
        {
            action();
            return;
        }

        void Once()
        {
            Refreshed -= Once;
            action();
        }

        Refreshed += Once;
    }

    protected override void OnDestroyed()
    {
        Chain.OnCacheSketchUpdate -= OnCacheSketchUpdate;
        _client.Uploads.Late.OnLateUploadEnded -= OnLateUploadEnded;
    }

    /// <summary>
    /// An upload that outlived its time-out has ended: a delivered order has left the cache by then, so the
    /// rows are read again and never offer an order the server already holds.
    /// </summary>
    private void OnLateUploadEnded(OrderUpload upload) => RefreshCacheOrders(false);

    private void LoadCachedSketches(bool isManual)
    {
        if (IsDestroyed)
        {
            return;
        }

        _manualPending |= isManual;
        if (_reading)
        {
            _readAgain = true;
            return;
        }

        _reading = true;
        StartTask(Rebuild());
    }

    private IEnumerator Rebuild()
    {
        do
        {
            _readAgain = false;
            var manual = _manualPending;
            _manualPending = false;
            yield return Orders.ReadCachedOrdersOffLoop(() => { });
            ShowOrders(manual && !_readAgain);
            if (manual && _readAgain)
            {
                // The confirmation belongs to the read that follows.
                _manualPending = true;
            }
        }
        while (_readAgain && !IsDestroyed);

        _reading = false;
        HasRefreshed = true;
        Refreshed?.Invoke();
    }

    /// <summary>Steps 2 to 7 of a rebuild, with the orders just read.</summary>
    private void ShowOrders(bool isManual)
    {
        var orders = Orders.Cache.CachedOrders;
        if (RowList is { IsDestroyed: false } holder && RowTemplate is { } prefab)
        {
            var inHand = Focus.BeforeRebuild(Rows);
            holder.RemoveAllRows();
            _rows.Clear();
            foreach (var order in orders)
            {
                var sketch = prefab();
                holder.AddRow(sketch.Row);
                _rows.Add(sketch);
                sketch.Order = order;
                sketch.SetData(order.CacheName, Sprite.Whole(order.Thumbnail ?? order.Image), order.UserEmail, order.EventId);
            }

            holder.ResetScroll();
            if (inHand is not null && Focus.Target(inHand, Rows, ResubmitLabel?.Parent) is { } target)
            {
                StartTask(Focus.FocusWhenClear(target, inHand.Visible));
            }
        }

        if (EmptyLabel is { IsDestroyed: false } empty)
        {
            _ui.Tweens.Alpha(empty, orders.Count == 0 ? 1 : 0, EmptyLabelFadeSeconds);
        }

        if (isManual)
        {
            _services.Dialogs.ShowMessage(CacheListTexts.AlertTitle, CacheListTexts.RefreshedText, CacheListTexts.OkButton);
            Log.Write("Cache refreshed!");
        }

        OnCacheSketchUpdate(orders.Count > 0);
    }
}
