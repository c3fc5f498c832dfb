using Microsoft.Extensions.Logging;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;
using System.Collections;
using System.Globalization;

namespace Quorvel;

/// <summary>
/// The resubmission of cached orders: the chain that sends them one after another, from position 0 of
/// the order cache, until the cache is empty or an order fails, the single-row resubmission of the
/// cache list, and the chain started by itself (<see cref="AutoResubmitter"/>). The chains show the
/// submitting panel only while a request really runs, and take it down again when a request ends
/// without calling back, so that the modal panel never stays up.
/// </summary>
public sealed class ResubmissionChain : Behaviour
{
    private readonly AppServices _services;
    private readonly NetworkManager _client;
    private readonly SketchUploadManager _upload;
    private readonly SubmittingDisplay _display;

    public ResubmissionChain(AppServices services, NetworkManager client, SketchUploadManager upload, SubmittingDisplay display)
        : base(services.Loop)
    {
        _services = services;
        _client = client;
        _upload = upload;
        _display = display;
    }

    /// <summary>The cache list, rebuilt after every order of a chain; set when the cache list is built.</summary>
    public CacheDisplay? CacheList { get; set; }

    /// <summary>Orders the chain has delivered since the artist started it.</summary>
    private int chainDelivered;

    /// <summary>Orders of the chain so far: those delivered and those waiting when the last one started.</summary>
    private int chainTotal;

    /// <summary>
    /// One process-wide notification with one flag: true when cached orders wait (a resubmission failed),
    /// false when the chain has emptied the cache.
    /// </summary>
    public event Action<bool>? OnCacheSketchUpdate;

    /// <summary>
    /// What the cache list shows of the resubmission under way ("Sending 2 of 5", or "Sending 1 order"
    /// for a single row); null when none runs. It changes when an order starts and when it ends.
    /// </summary>
    public string? ResubmissionStatus { get; private set; }

    /// <summary>Raised when <see cref="ResubmissionStatus"/> changes.</summary>
    public event Action? ResubmissionStatusChanged;

    /// <summary>
    /// Starts the resubmission chain (<paramref name="isManual"/> true: the artist asked) or continues
    /// it (false). It refuses while an upload runs, says so when the artist starts it with an empty cache,
    /// and otherwise sends the first order of the order cache whose upload is not still under way
    /// (position 0 unless an earlier upload of that order outlived its time-out).
    /// </summary>
    public void ResubmitCachedOrders(bool isManual) => StartNextCachedOrder(isManual);

    /// <summary>The completion of one order of the chain: the next order on success, the failure's message otherwise.</summary>
    public void OnCachedSketchSubmitted(bool success)
    {
        Log.Write("Cached Order Submitted : " + (success ? "True" : "False"));
        if (success)
        {
            chainDelivered++;
            if (IsDestroyed)
            {
                // The main screen was left meanwhile: the chain ends here and the artist starts it again.
                Log.Write("Could not call ResubmitCachedOrders.");
            }
            else if (!StartNextCachedOrder(false))
            {
                Log.Write("Could not call ResubmitCachedOrders.");
            }

            if (_client.Orders.Cache.CachedOrders.Count == 0)
            {
                ChainMessage(CacheListTexts.AllCachedSubmittedText);
                RaiseCacheSketchUpdate(false);
            }
        }
        else
        {
            Log.Write("Problem submitting cached sketch");
            ChainMessage(_services.Storage.LastResendRefused ? StorageHealth.CannotWriteText : CacheListTexts.CachedFailedText);
            RaiseCacheSketchUpdate(true);
        }

        if (!_client.Uploads.IsSubmittingSketch)
        {
            SetResubmissionStatus(null);
        }

        _display.PauseLoadingIcon();
        RefreshCacheList(false);
        _display.ShowSubmittingPanel(false);
        WhitenEmptyMediaLabels();
        _services.Assets.ReleaseUnused();
    }

    /// <summary>
    /// Sends one cached order on its own (a row of the cache list with others beside it), with
    /// <paramref name="onComplete"/> as its completion. The order goes as it is, under its name of now;
    /// an order no longer on the device is not sent. While another upload runs the artist is told to
    /// wait: uploads share the one "submitting" flag, and a second one would clear it for the first.
    /// </summary>
    internal void ResubmitSingleCachedOrder(CachedOrder? order, Action<bool> onComplete)
    {
        var client = _client;
        if (order is null || !client.Orders.IsCachedOrderStored(order))
        {
            Log.Write("There was a problem resubmitting this sketch");
            RefreshCacheList(false);
            return;
        }

        if (client.Uploads.IsSubmittingSketch || client.Orders.Cache.IsBeingSent(order.CacheName))
        {
            DisplayError(CacheListTexts.AlreadyResubmittingText);
            return;
        }

        var orders = client.Orders.Cache.CachedOrders;
        var index = orders.IndexOf(order);
        if (index < 0)
        {
            index = orders.FindIndex(o => o.CacheName == order.CacheName);
        }

        var calledBack = false;
        FrameTask task;
        try
        {
            task = client.StartTask(client.Uploads.SubmitCachedSketchAndVideo(order, index, success =>
            {
                calledBack = true;
                SetResubmissionStatus(null);
                onComplete(success);
            }));
        }
        catch (Exception ex)
        {
            Log.Write("There was a problem resubmitting this sketch");
            Log.Error("The resubmission of " + order.CacheName + " could not start: " + ex);
            return;
        }

        if (!task.IsDone)
        {
            SetResubmissionStatus("Sending 1 order");
            _display.PlayLoadingIcon();
            _display.ShowSubmittingPanel(true);
            StartTask(HideWhenEndedWithoutCallback(task, () => calledBack));
        }
    }

    /// <summary>Pauses the loading indicator and hides the submitting panel (a single row's upload has ended).</summary>
    internal void EndCachedUploadDisplay()
    {
        _display.PauseLoadingIcon();
        _display.ShowSubmittingPanel(false);
    }

    /// <summary>Rebuilds the cache list from the order cache.</summary>
    private void RefreshCacheList(bool isManual)
    {
        if (CacheList is { IsDestroyed: false } display)
        {
            display.RefreshCacheOrders(isManual);
        }
    }

    /// <summary>Calls every handler of <see cref="OnCacheSketchUpdate"/>; a failing one does not stop the others.</summary>
    private void RaiseCacheSketchUpdate(bool isReadyToSubmit)
    {
        foreach (var handler in OnCacheSketchUpdate?.GetInvocationList().Cast<Action<bool>>() ?? [])
        {
            try
            {
                handler(isReadyToSubmit);
            }
            catch (Exception ex)
            {
                Log.Error("A handler of OnCacheSketchUpdate failed: " + ex);
            }
        }
    }

    /// <summary>Starts (or continues) the chain; false when nothing was started and that counts as a failure.</summary>
    private bool StartNextCachedOrder(bool isManual)
    {
        var client = _client;
        if (client.Uploads.IsSubmittingSketch)
        {
            ChainMessage(CacheListTexts.AlreadyResubmittingText);
            return true;
        }

        // A read of the device that was under way while an order was renamed and delivered can have put
        // it back under its old name: an order whose file is gone is never sent again.
        var orders = client.Orders.Cache.CachedOrders;
        orders.RemoveAll(o => !client.Orders.IsCachedOrderStored(o));
        if (orders.Count == 0)
        {
            if (isManual)
            {
                DisplayError(CacheListTexts.NoCachedSketchesText);
                return true;
            }

            return false;
        }

        // An order whose upload still runs (one that outlived its time-out) is not sent twice: the chain
        // takes the first order that waits.
        var next = client.Orders.Cache.OrdersWaiting.FirstOrDefault();
        if (next is null)
        {
            if (isManual)
            {
                DisplayError(CacheListTexts.AlreadyResubmittingText);
                return true;
            }

            return false;
        }

        if (isManual)
        {
            chainDelivered = 0;
            automaticChain = false;
        }

        chainTotal = chainDelivered + orders.Count;
        var calledBack = false;
        FrameTask task;
        try
        {
            SetResubmissionStatus(string.Format(CultureInfo.InvariantCulture, "Sending {0} of {1}", chainDelivered + 1, chainTotal));
            task = client.StartTask(client.Uploads.SubmitCachedSketchAndVideo(next, orders.IndexOf(next), success =>
            {
                calledBack = true;
                OnCachedSketchSubmitted(success);
            }));
        }
        catch (Exception ex)
        {
            Log.Error("The resubmission chain could not start its next order: " + ex);
            SetResubmissionStatus(null);
            return false;
        }

        if (!task.IsDone)
        {
            // An automatic chain goes on behind the screen: no modal panel, the header shows its progress.
            if (!automaticChain)
            {
                _display.PlayLoadingIcon();
                _display.ShowSubmittingPanel(true);
            }

            StartTask(HideWhenEndedWithoutCallback(task, () => calledBack));
        }

        return true;
    }

    /// <summary>
    /// Waits for a cached order's request; when it ended without calling back (the delivered order's file
    /// could not be deleted), the loading indicator stops, the panel goes and the list is read again.
    /// </summary>
    private IEnumerator HideWhenEndedWithoutCallback(FrameTask request, Func<bool> calledBack)
    {
        yield return request;
        if (calledBack() || _client.Uploads.IsSubmittingSketch)
        {
            yield break;
        }

        Log.Write("The cached order's request ended without an outcome; the resubmission stops here.");
        SetResubmissionStatus(null);
        _display.PauseLoadingIcon();
        _display.ShowSubmittingPanel(false);
        RefreshCacheList(false);
    }

    /// <summary>
    /// Tints the sketch and video labels back to white, but only those whose medium is not picked: the
    /// next customer's sketch or video may already be waiting while cached orders go out.
    /// </summary>
    private void WhitenEmptyMediaLabels()
    {
        var upload = _upload;
        if (RgbaImage.IsNullOrDestroyed(upload.Sketch))
        {
            StatusTint.Tint(upload.UploadSketchText, UiColor.White);
        }

        if (string.IsNullOrEmpty(upload.VideoPath))
        {
            StatusTint.Tint(upload.UploadVideoText, UiColor.White);
        }
    }

    private void SetResubmissionStatus(string? status)
    {
        if (status == ResubmissionStatus)
        {
            return;
        }

        ResubmissionStatus = status;
        ResubmissionStatusChanged?.Invoke();
    }

    /// <summary>True while the chain under way was started by itself rather than by the artist.</summary>
    private bool automaticChain;

    /// <summary>Raised when an automatic chain ends: orders it delivered, and orders still waiting.</summary>
    public event Action<int, int>? AutomaticChainEnded;

    /// <summary>True while the artist's new order is on its way (the submitting panel is up for it).</summary>
    public bool IsSubmittingNewOrder => IsPanelShown() && !automaticChain;

    /// <summary>
    /// Starts the chain by itself, when nothing is being sent, no panel is up and orders wait. False when
    /// it did not start.
    /// </summary>
    internal bool StartAutomaticResubmission()
    {
        var client = _client;
        if (IsDestroyed || client.Uploads.IsSubmittingSketch || IsPanelShown() || !client.Orders.Cache.OrdersWaiting.Any())
        {
            return false;
        }

        Log.Write("The server answers again: the cached orders are sent by themselves.");
        automaticChain = true;
        chainDelivered = 0;
        if (StartNextCachedOrder(false) && client.Uploads.IsSubmittingSketch)
        {
            return true;
        }

        automaticChain = false;
        return false;
    }

    private bool IsPanelShown() => _display.IsShown;

    /// <summary>A message of the chain: a box when the artist started it; the end of an automatic chain otherwise.</summary>
    private void ChainMessage(string text)
    {
        if (!automaticChain)
        {
            DisplayError(text);
            return;
        }

        if (text == CacheListTexts.AlreadyResubmittingText)
        {
            // The automatic chain never asks while an upload runs; nothing to tell the artist here.
            return;
        }

        automaticChain = false;
        var waiting = _client.Orders.Cache.CachedOrders.Count;
        Log.Write("The automatic resubmission ended: " + chainDelivered + " sent, " + waiting + " waiting.");
        AutomaticChainEnded?.Invoke(chainDelivered, waiting);
    }

    /// <summary>Shows a box titled "Alert" with <paramref name="error"/> and the button "OK".</summary>
    private void DisplayError(string error) => _services.Dialogs.ShowMessage(CacheListTexts.AlertTitle, error, CacheListTexts.OkButton);
}
