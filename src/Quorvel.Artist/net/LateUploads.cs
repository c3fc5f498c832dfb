using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Collections;
using System.Globalization;

namespace Quorvel;

/// <summary>
/// The order uploads that outlived their time-out and go on in the background: each is watched until its
/// answer comes, and a delivered order then leaves the cache. They belong to the order uploader, and go
/// with it.
/// </summary>
public sealed class LateUploads : Behaviour
{
    private readonly OrderCacheStore _orders;

    internal LateUploads(MainLoop loop, OrderCacheStore orders)
        : base(loop)
    {
        _orders = orders;
    }

    /// <summary>
    /// How many order uploads may go on at once after their time-out. Each holds a connection, the video
    /// file and a share of the venue's uplink; an upload that times out while this many run is cancelled
    /// (its order is cached as after any time-out).
    /// </summary>
    public const int MaxLateUploads = 3;

    /// <summary>
    /// How long (seconds of frame time) an order whose upload was cancelled still counts as being sent:
    /// a server that had the whole order may still be filing it, and an existence check made at once
    /// could miss it and send the order twice.
    /// </summary>
    public const double CancelledUploadGraceSeconds = 30;

    /// <summary>A late upload that sends and receives nothing for this long (seconds of frame time) is ended.</summary>
    public const double LateUploadStallSeconds = 300;

    private readonly List<OrderUpload> _lateUploads = [];

    /// <summary>Called on the main loop when an upload that outlived its time-out has ended, delivered or not.</summary>
    public event Action<OrderUpload>? OnLateUploadEnded;

    /// <summary>The order uploads that outlived their time-out and go on, oldest first.</summary>
    public IReadOnlyList<OrderUpload> Running => _lateUploads;

    /// <summary>Marks the end of an order's upload.</summary>
    private void EndSending(string cacheName) => _orders.Cache.OrdersBeingSubmitted.Remove(cacheName);

    /// <summary>
    /// Hands an order upload that reached its time-out on to the late uploads, whose watcher evaluates
    /// its answer when it comes; when <see cref="MaxLateUploads"/> run already it is cancelled instead.
    /// Its order is already cached under <see cref="OrderUpload.CacheName"/> either way.
    /// </summary>
    internal void GoOnAfterTimeOut(OrderUpload upload)
    {
        if (_lateUploads.Count >= MaxLateUploads)
        {
            Log.Write("The upload of the order " + upload.CacheName + " is cancelled: " + MaxLateUploads.ToString(CultureInfo.InvariantCulture) + " uploads go on after their time-out already");
            upload.Request.Cancel();
            upload.Delivered = false;
            StartTask(EndSendingAfterGrace(upload.CacheName));
            return;
        }

        upload.IsLate = true;
        _lateUploads.Add(upload);
        Log.Write("The upload of the order " + upload.CacheName + " goes on after its time-out");
        StartTask(WatchLateUpload(upload));
    }

    private IEnumerator EndSendingAfterGrace(string cacheName)
    {
        double waited = 0;
        while ((waited += Loop.DeltaTime) < CancelledUploadGraceSeconds)
        {
            yield return null;
        }

        EndSending(cacheName);
    }

    /// <summary>
    /// Waits for a late upload's answer. Answered 200 with a body, the order is delivered: its cached
    /// copy is deleted and it leaves <see cref="Cache.CachedOrders"/>. Any other end keeps the cached
    /// order. No byte sent or received for <see cref="LateUploadStallSeconds"/> ends the upload.
    /// </summary>
    private IEnumerator WatchLateUpload(OrderUpload upload)
    {
        var request = upload.Request;
        var progress = request.UploadedBytes + request.DownloadedBytes;
        double quiet = 0;
        while (!request.IsDone)
        {
            yield return null;
            var now = request.UploadedBytes + request.DownloadedBytes;
            if (now != progress)
            {
                progress = now;
                quiet = 0;
            }
            else if ((quiet += Loop.DeltaTime) >= LateUploadStallSeconds)
            {
                Log.Write("The late upload of the order " + upload.CacheName + " has sent and received nothing for 5 minutes; it is ended, and the order stays cached");
                request.Cancel();
                EndLateUpload(upload, delivered: false);
                yield break;
            }
        }

        var delivered = !request.IsNetworkError && request.DownloadedBytes != 0 && request.ResponseCode == 200;
        if (delivered)
        {
            Log.Write("The late upload of the order " + upload.CacheName + " was accepted (" + request.Text + "); the order leaves the cache");
            _orders.DeleteCachedOrder(_orders.CachedOrderPath(upload.CacheName));
            _orders.Outbox.RemoveOutboxEntry(upload.CacheName);
            _orders.Cache.CachedOrders.RemoveAll(o => o.CacheName == upload.CacheName);
        }
        else
        {
            Log.Write("The late upload of the order " + upload.CacheName + " ended without being accepted (code " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) + "); the order stays cached");
            if (RequestFailure.Of(request, timedOut: false).IsExplicitRefusal)
            {
                RefusedOrders.GiveFreshName(_orders, upload.CacheName);
            }
        }

        request.Dispose();
        EndLateUpload(upload, delivered);
    }

    /// <summary>
    /// An uploader that goes away takes its late uploads with it: nobody would evaluate their
    /// answers. Their orders stay cached under their attempts' names, where the next check looks.
    /// </summary>
    protected override void OnDestroyed()
    {
        foreach (var upload in _lateUploads.ToArray())
        {
            upload.Request.Cancel();
            upload.Delivered = false;
            _lateUploads.Remove(upload);
        }
    }

    private void EndLateUpload(OrderUpload upload, bool delivered)
    {
        upload.Delivered = delivered;
        _lateUploads.Remove(upload);
        EndSending(upload.CacheName);
        try
        {
            OnLateUploadEnded?.Invoke(upload);
        }
        catch (Exception ex)
        {
            Log.Error("A handler of the end of a late upload failed: " + ex);
        }
    }
}
