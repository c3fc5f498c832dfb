using System.Collections;
using System.Globalization;
using Quorvel.Ui.Images;

namespace Quorvel;

public partial class NetworkManager
{
    /// <summary>What the image bucket answers for an object that is not there.</summary>
    public const string AccessDeniedText = "Access Denied";

    /// <summary>
    /// Sends one cached order again. First the image bucket (its default address for the mode) is asked
    /// whether the order's image already arrived, under the current artist's ID and the order's cache
    /// name; if it did, nothing is sent and the order counts as delivered. Otherwise the same eleven-part
    /// form as a new order is posted, with fresh file names and the order's own tag. A delivered order's
    /// file is deleted and the order leaves <see cref="Cache.CachedOrders"/> before
    /// <paramref name="onComplete"/> hears true; on any failure the file stays for a later attempt.
    /// <paramref name="onComplete"/> is called at most once: the paths that cannot delete the delivered
    /// order's file end without it, so that a resubmission chain stops instead of sending it again.
    /// </summary>
    public IEnumerator SubmitCachedSketchAndVideo(CachedOrder cachedOrder, int cacheIndex, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(cachedOrder);
        var orderFile = Orders.CachedOrderPath(cachedOrder.CacheName);
        if (AppMode == AppMode.TestNoSubmission)
        {
            DebugLog.Write("Attempted to submit order, but in 'Test No Submission' mode. Please change this in order to submit");
            if (Orders.DeleteCachedOrder(orderFile))
            {
                DebugLog.Write("Cached sketch successfully deleted");
                ReportOutcome(onComplete, true);
            }

            yield break;
        }

        if (Orders.Cache.IsBeingSent(cachedOrder.CacheName))
        {
            // Its earlier upload still runs (it outlived its time-out): the same video never goes up twice
            // side by side. The order is skipped; that upload's end decides whether it stays cached.
            DebugLog.Write("The cached order " + cachedOrder.CacheName + " is still being sent; it is not sent again now");
            ReportOutcome(onComplete, false);
            yield break;
        }

        // From here until the upload has ended the order counts as being sent, so that a second start
        // for it (the chain and a row of the list, say) is skipped rather than sending it twice.
        var sending = cachedOrder.CacheName;
        var handedOn = false;
        var upload = _uploadSlot.Take();
        try
        {
            DebugLog.Write("Cached Order SubmissionID: " + cachedOrder.SubmissionId);
            BeginSending(sending);

            // The check always asks the bucket's own address, never a configured override: it is where the
            // server files the images of the orders it accepts.
            var checkAddress = BucketAddress(DefaultImageUrl, "event-image-" + UserId + cachedOrder.CacheName + ".jpg");
            var check = WebRequest.Get(checkAddress);
            DebugLog.Write("Checking the filename " + checkAddress);
            double waited = 0;
            while (!check.IsDone)
            {
                waited += Loop.DeltaTime;
                if (waited > CacheSubmissionTimeout)
                {
                    check.Abandon();
                    EndSending(sending);
                    _uploadSlot.Release(upload);
                    ReportOutcome(onComplete, false);
                    yield break;
                }

                yield return null;
            }

            if (IsImageOnBucket(check))
            {
                check.Dispose();
                EndSending(sending);
                DebugLog.Write("File" + checkAddress + " found, not submittng but still sending success to preserve UX");
                _uploadSlot.Release(upload);
                DebugLog.Write("Successfully submitted cached sketch!");
                if (!Orders.DeleteCachedOrder(orderFile))
                {
                    DebugLog.Write("There was an issue deleting the sketch from the device, breaking. (ID: " + cachedOrder.CacheName);
                    yield break;
                }

                DebugLog.Write("Cached sketch successfully deleted");
                if (!RemoveDeliveredOrder(cachedOrder, cacheIndex))
                {
                    DebugLog.Write("There was a problem deleting sketch at index " + cacheIndex.ToString(CultureInfo.InvariantCulture));
                    yield break;
                }

                ReportOutcome(onComplete, true);
                yield break;
            }

            DebugLog.Write("File not found on the database, continuing");
            check.Dispose();
            var videoFile = CheckUploadFile("file:///" + cachedOrder.VideoPath);
            var encoding = EncodeSketch(cachedOrder.ImageLoader());
            yield return videoFile;
            yield return encoding;
            Assets.ReleaseUnused();
            LogUnreadableVideo(videoFile.Result!);
            if (encoding.Result is not { } jpeg)
            {
                DebugLog.Error("The cached sketch " + cachedOrder.CacheName + " could not be encoded as JPEG: " + encoding.Error?.Message);
                EndSending(sending);
                _uploadSlot.Release(upload);
                ReportOutcome(onComplete, false);
                yield break;
            }

            var names = Orders.Names.GenerateSketchFileNames(UserId);

            // The order takes the attempt's name before anything is sent: if the server files it and the app
            // stops before the answer, the next check asks the bucket where the server put it. The rename
            // goes through the outbox, so no moment leaves the order twice or not at all on the device.
            Orders.RenameCachedOrder(cachedOrder, names.TimeStamp!);
            orderFile = Orders.CachedOrderPath(cachedOrder.CacheName);
            EndSending(sending);
            sending = cachedOrder.CacheName;
            BeginSending(sending);
            var form = OrderForm(cachedOrder.EventId, cachedOrder.IsHiRes, cachedOrder.ArtistId, cachedOrder.UserEmail, names, jpeg, cachedOrder.VideoPath, videoFile.Result!, cachedOrder.SubmissionId);
            var request = WebRequest.PostMultipart(AddressOf(SubmitPath), form);
            CurrentUpload = request;
            var call = new ServerCall(request, CacheSubmissionTimeout) { KeepsRunningAfterTimeOut = true };
            yield return AwaitServer(call);
            EndUpload(request);

            if (call.TimedOut)
            {
                _uploadSlot.Release(upload);

                // The transfer goes on; the order stays cached under the attempt's name meanwhile.
                handedOn = true;
                GoOnAfterTimeOut(new OrderUpload(sending, cachedOrder.SubmissionId, request));
                ReportOutcome(onComplete, false);
                yield break;
            }

            EndSending(sending);
            var failure = RequestFailure.Of(request, timedOut: false);
            if (failure.IsExplicitRefusal)
            {
                RefusedOrders.GiveFreshName(Orders, cachedOrder);
            }

            if (request.DownloadedBytes == 0)
            {
                ConnectionStatus = ConnectionStatus.NotConnected;
                var error = request.IsNetworkError ? request.Error : null;
                request.Dispose();
                _uploadSlot.Release(upload);
                ReportOutcome(onComplete, false);
                DebugLog.Write("There was an error submitting the cached sketch (Response == null)");
                if (error is not null)
                {
                    DebugLog.Write(error);
                }

                yield break;
            }

            ConnectionStatus = ConnectionStatus.Connected;
            var code = request.ResponseCode;
            request.Dispose();
            _uploadSlot.Release(upload);
            if (code != 200)
            {
                ReportOutcome(onComplete, false);
                DebugLog.Write("There was an error while submitting your cached sketch");
                yield break;
            }

            DebugLog.Write("Successfully submitted cached sketch!");
            if (!Orders.DeleteCachedOrder(orderFile))
            {
                DebugLog.Write("There was an issue deleting the sketch from the device, breaking. (ID: " + cachedOrder.CacheName);
                yield break;
            }

            DebugLog.Write("Cached sketch successfully deleted");

            // The file is gone, so the order is delivered whether or not the list still held it.
            RemoveDeliveredOrder(cachedOrder, cacheIndex);
            ReportOutcome(onComplete, true);
        }
        finally
        {
            // Whatever ended the upload (its own end, an exception, a stopped task), its place is free.
            _uploadSlot.Release(upload);
            if (!handedOn)
            {
                EndSending(sending);
            }
        }
    }

    /// <summary>
    /// Whether the existence check found the order's image: answered without a network error, with code
    /// 200, with a body that is not the bucket's "Access Denied" error, and that is a JPEG file. The
    /// last test keeps an order whose check was answered by some other page (a venue's sign-in portal
    /// answers 200 to every address) from being taken as delivered and deleted.
    /// </summary>
    internal static bool IsImageOnBucket(WebRequest check)
    {
        if (check.IsNetworkError || check.ResponseCode != 200 || check.Text.Contains(AccessDeniedText, StringComparison.Ordinal))
        {
            return false;
        }

        return check.Data is [0xFF, 0xD8, 0xFF, ..];
    }

    /// <summary>
    /// Takes a delivered order out of <see cref="Cache.CachedOrders"/>: the entry at
    /// <paramref name="cacheIndex"/> when it is this order, otherwise this order (the same cache name)
    /// wherever it stands now, since other deliveries or a refresh may have moved it. Never removes
    /// another order. False when the order is not in the list.
    /// </summary>
    private bool RemoveDeliveredOrder(CachedOrder order, int cacheIndex)
    {
        var orders = Orders.Cache.CachedOrders;
        bool IsThisOrder(CachedOrder candidate) =>
            ReferenceEquals(candidate, order) || string.Equals(candidate.CacheName, order.CacheName, StringComparison.Ordinal);

        var at = cacheIndex >= 0 && cacheIndex < orders.Count && IsThisOrder(orders[cacheIndex])
            ? cacheIndex
            : orders.FindIndex(IsThisOrder);
        if (at < 0)
        {
            return false;
        }

        orders.RemoveAt(at);
        return true;
    }
}
