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
    /// file is deleted and the order leaves <see cref="Cache.cachedOrders"/> before
    /// <paramref name="OnComplete"/> hears true; on any failure the file stays for a later attempt.
    /// <paramref name="OnComplete"/> is called at most once: the paths that cannot delete the delivered
    /// order's file end without it, so that a resubmission chain stops instead of sending it again.
    /// </summary>
    public IEnumerator SubmitCachedSketchAndVideo(CachedOrder cachedOrder, int cacheIndex, Action<bool> OnComplete)
    {
        ArgumentNullException.ThrowIfNull(cachedOrder);
        Services.Storage.BeginResend();
        var orderFile = Utilities.CachedOrderPath(cachedOrder.image_file_name);
        if (appMode == Utilities.appModes.testNoSubmission)
        {
            DebugLog.Write("Attempted to submit order, but in 'Test No Submission' mode. Please change this in order to submit");
            if (Utilities.DeleteCachedOrder(orderFile))
            {
                DebugLog.Write("Cached sketch successfully deleted");
                ReportOutcome(OnComplete, true);
            }

            yield break;
        }

        if (Cache.GetOrCreate().IsBeingSent(cachedOrder.image_file_name))
        {
            // Its earlier upload still runs (it outlived its time-out): the same video never goes up twice
            // side by side. The order is skipped; that upload's end decides whether it stays cached.
            DebugLog.Write("The cached order " + cachedOrder.image_file_name + " is still being sent; it is not sent again now");
            ReportOutcome(OnComplete, false);
            yield break;
        }

        isSubmittingSketch = true;
        DebugLog.Write("Cached Order SubmissionID: " + cachedOrder.submissionId);

        // From here until the upload has ended the order counts as being sent, so that a second start
        // for it (the chain and a row of the list, say) is skipped rather than sending it twice.
        var sending = cachedOrder.image_file_name;
        BeginSending(sending);

        // The check always asks the bucket's own address, never a configured override: it is where the
        // server files the images of the orders it accepts.
        var checkAddress = BucketAddress(defaultImageURL, "event-image-" + userID + cachedOrder.image_file_name + ".jpg");
        var check = WebRequest.Get(checkAddress);
        DebugLog.Write("Checking the filename " + checkAddress);
        double waited = 0;
        while (!check.IsDone)
        {
            waited += Loop.DeltaTime;
            if (waited > cacheSubmissionTimeout)
            {
                check.Abandon();
                EndSending(sending);
                isSubmittingSketch = false;
                ReportOutcome(OnComplete, false);
                yield break;
            }

            yield return null;
        }

        // A picture under the name proves nothing by itself (anyone may store one there): only this
        // order's own sketch counts as delivered. Another picture means the order is sent again.
        var same = IsImageOnBucket(check) ? BucketSketchMatch.IsSketchOf(cachedOrder, check.Data ?? []) : null;
        if (same is not null)
        {
            yield return same;
        }

        if (same is { Result: false })
        {
            DebugLog.Write("File" + checkAddress + " holds another picture than this order's sketch; the order is sent again under fresh names");
        }

        if (same is { Result: true })
        {
            check.Dispose();
            EndSending(sending);
            DebugLog.Write("File" + checkAddress + " found, not submittng but still sending success to preserve UX");
            isSubmittingSketch = false;
            DebugLog.Write("Successfully submitted cached sketch!");
            if (!Utilities.DeleteCachedOrder(orderFile))
            {
                DebugLog.Write("There was an issue deleting the sketch from the device, breaking. (ID: " + cachedOrder.image_file_name);
                yield break;
            }

            DebugLog.Write("Cached sketch successfully deleted");
            if (!RemoveDeliveredOrder(cachedOrder, cacheIndex))
            {
                DebugLog.Write("There was a problem deleting sketch at index " + cacheIndex.ToString(CultureInfo.InvariantCulture));
                yield break;
            }

            ReportOutcome(OnComplete, true);
            yield break;
        }

        DebugLog.Write("File not found on the database, continuing");
        check.Dispose();
        var videoFile = CheckUploadFile("file:///" + cachedOrder.videoPath);
        var encoding = EncodeSketch(cachedOrder.ImageLoader());
        yield return videoFile;
        yield return encoding;
        Assets.ReleaseUnused();
        LogUnreadableVideo(videoFile.Result!);
        if (encoding.Result is not { } jpeg)
        {
            DebugLog.Error("The cached sketch " + cachedOrder.image_file_name + " could not be encoded as JPEG: " + encoding.Error?.Message);
            EndSending(sending);
            isSubmittingSketch = false;
            ReportOutcome(OnComplete, false);
            yield break;
        }

        var names = Utilities.GenerateSketchFileNames();

        // The order takes the attempt's name before anything is sent: if the server files it and the app
        // stops before the answer, the next check asks the bucket where the server put it. The rename
        // goes through the outbox, so no moment leaves the order twice or not at all on the device. When
        // the device cannot record that name, nothing is sent: under a name it could not record, the
        // order could never be found on the bucket again, and every try would send another copy.
        if (!AttemptRecord.Take(cachedOrder, names.timeStamp!, Services.Storage))
        {
            EndSending(sending);
            isSubmittingSketch = false;
            ReportOutcome(OnComplete, false);
            yield break;
        }

        orderFile = Utilities.CachedOrderPath(cachedOrder.image_file_name);
        EndSending(sending);
        sending = cachedOrder.image_file_name;
        BeginSending(sending);
        var form = OrderForm(cachedOrder.eventID, cachedOrder.isHiRes, cachedOrder.artistID, cachedOrder.userEmail, names, jpeg, cachedOrder.videoPath, videoFile.Result!, cachedOrder.submissionId);
        var request = WebRequest.PostMultipart(AddressOf(SubmitPath), form);
        CurrentUpload = request;
        var call = new ServerCall(request, cacheSubmissionTimeout) { KeepsRunningAfterTimeOut = true };
        yield return AwaitServer(call);
        EndUpload(request);

        if (call.TimedOut)
        {
            isSubmittingSketch = false;

            // The transfer goes on; the order stays cached under the attempt's name meanwhile.
            GoOnAfterTimeOut(new OrderUpload(sending, cachedOrder.submissionId, request));
            ReportOutcome(OnComplete, false);
            yield break;
        }

        EndSending(sending);
        if (request.DownloadedBytes == 0)
        {
            ConnectionStatus = Utilities.connectionStatuses.NotConnected;
            var error = request.IsNetworkError ? request.Error : null;
            request.Dispose();
            isSubmittingSketch = false;
            ReportOutcome(OnComplete, false);
            DebugLog.Write("There was an error submitting the cached sketch (Response == null)");
            if (error is not null)
            {
                DebugLog.Write(error);
            }

            yield break;
        }

        ConnectionStatus = Utilities.connectionStatuses.Connected;
        var code = request.responseCode;
        request.Dispose();
        isSubmittingSketch = false;
        if (code != 200)
        {
            ReportOutcome(OnComplete, false);
            DebugLog.Write("There was an error while submitting your cached sketch");
            yield break;
        }

        DebugLog.Write("Successfully submitted cached sketch!");
        if (!Utilities.DeleteCachedOrder(orderFile))
        {
            DebugLog.Write("There was an issue deleting the sketch from the device, breaking. (ID: " + cachedOrder.image_file_name);
            yield break;
        }

        DebugLog.Write("Cached sketch successfully deleted");

        // The file is gone, so the order is delivered whether or not the list still held it.
        RemoveDeliveredOrder(cachedOrder, cacheIndex);
        ReportOutcome(OnComplete, true);
    }

    /// <summary>
    /// Whether the existence check found the order's image: answered without a network error, with code
    /// 200, with a body that is not the bucket's "Access Denied" error, and that is a JPEG file. The
    /// last test keeps an order whose check was answered by some other page (a venue's sign-in portal
    /// answers 200 to every address) from being taken as delivered and deleted.
    /// </summary>
    internal static bool IsImageOnBucket(WebRequest check)
    {
        if (check.IsNetworkError || check.responseCode != 200 || check.Text.Contains(AccessDeniedText, StringComparison.Ordinal))
        {
            return false;
        }

        return check.Data is [0xFF, 0xD8, 0xFF, ..];
    }

    /// <summary>
    /// Takes a delivered order out of <see cref="Cache.cachedOrders"/>: the entry at
    /// <paramref name="cacheIndex"/> when it is this order, otherwise this order (the same cache name)
    /// wherever it stands now, since other deliveries or a refresh may have moved it. Never removes
    /// another order. False when the order is not in the list.
    /// </summary>
    private static bool RemoveDeliveredOrder(CachedOrder order, int cacheIndex)
    {
        var orders = Cache.GetOrCreate().cachedOrders;
        bool IsThisOrder(CachedOrder candidate) =>
            ReferenceEquals(candidate, order) || string.Equals(candidate.image_file_name, order.image_file_name, StringComparison.Ordinal);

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
