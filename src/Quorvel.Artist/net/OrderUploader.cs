using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The order uploader: sends new orders (<see cref="SubmitSketchAndVideo"/>) and cached ones
/// (<see cref="SubmitCachedSketchAndVideo"/>) through the server client, one at a time, and hands an
/// upload that outlives its time-out on to the <see cref="LateUploads"/>. It is longer than a type
/// should be because each upload is one frame task whose steps read top to bottom in the order they
/// happen (the order's delivery depends on that order); the form, the file check and the encoding are
/// in <see cref="OrderForms"/>.
/// </summary>
public sealed class OrderUploader : Behaviour
{
    private readonly NetworkManager _client;
    private readonly UploadSlot _uploadSlot = new();

    internal OrderUploader(NetworkManager client)
        : base(client.Loop)
    {
        _client = client;
        Late = new LateUploads(client.Loop, client.Orders);
    }

    /// <summary>The uploads that outlived their time-out and go on.</summary>
    public LateUploads Late { get; }

    /// <summary>
    /// True while a new or a cached order is being submitted; the only guard against two at once. Each
    /// upload holds the <see cref="UploadSlot"/> until it ends, whatever ends it; setting false frees it.
    /// </summary>
    public bool IsSubmittingSketch
    {
        get => _uploadSlot.IsTaken;
        set
        {
            if (value)
            {
                _uploadSlot.Take();
            }
            else
            {
                _uploadSlot.Clear();
            }
        }
    }

    private AppServices Services => _client.Services;

    private AppSession Session => _client.Session;

    private OrderCacheStore Orders => _client.Orders;

    private string UserId => _client.UserId;

    private ConnectionState Connection => _client.Connection;

    /// <summary>The letters and digits an order tag is drawn from.</summary>
    public const string EventTagAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The shortest order tag.</summary>
    public const int MinEventTagLength = 5;

    /// <summary>One more than the longest order tag (19).</summary>
    public const int EventTagLengthLimit = 20;

    /// <summary>The path of the order endpoint below the base URL.</summary>
    public const string SubmitPath = "artist/app/event/submit";

    /// <summary>
    /// The order upload under way (the last one started, of either kind), for a progress bar:
    /// <see cref="WebRequest.UploadedBytes"/> of <see cref="WebRequest.UploadLength"/>. Null when none runs.
    /// </summary>
    public WebRequest? CurrentUpload { get; private set; }

    /// <summary>The new order's upload while it waits for the server, for SEND LATER; null otherwise.</summary>
    public ServerCall? NewOrderCall { get; private set; }

    /// <summary>Why the last new order's upload failed; set just before its completion hears false.</summary>
    public RequestFailure? LastSubmitFailure { get; private set; }

    /// <summary>
    /// A new order tag: 5 to 19 characters, each drawn uniformly from the 62 letters and digits. The
    /// tag only tells orders apart on the server; it guards nothing, so the shared generator will do.
    /// </summary>
    public string GenerateRandomEventTag()
    {
        var length = Random.Shared.Next(MinEventTagLength, EventTagLengthLimit);
        var tag = string.Create(length, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = EventTagAlphabet[Random.Shared.Next(EventTagAlphabet.Length)];
            }
        });
        Log.Write("submissionID: " + tag);
        return tag;
    }

    /// <summary>
    /// Posts one customer's order as the eleven-part form: the sketch as JPEG, the drawing video streamed
    /// from its file, the texts and the attempt's file names and tag. Before its upload starts, the order
    /// is written to the outbox under the attempt's name (off the loop), so that it survives a crash
    /// during the upload. A non-empty answer with code 200 is success and removes that
    /// entry; any other answer, no answer, and a time-out are failures after which the order is cached
    /// under the attempt's name (after <paramref name="onComplete"/> has run): the server may have filed it
    /// under that name, and a resubmission then finds it there. A time-out does not stop the upload: it
    /// goes on as a late upload, and when that is accepted the cached copy goes. When the event has a
    /// watermark, a stamped copy goes to the gallery first; the upload itself carries the sketch as
    /// passed. In the test mode that sends nothing, success is reported at once.
    /// <paramref name="onComplete"/> is called exactly once.
    /// </summary>
    public IEnumerator SubmitSketchAndVideo(string eventId, int isHiRes, string artistID, string email, RgbaImage image, string video, Action<bool> onComplete)
    {
        Log.Write("submit sketch and video");
        if (_client.AppMode == AppMode.TestNoSubmission)
        {
            ReportOutcome(onComplete, true);
            yield break;
        }

        var names = Orders.Names.GenerateSketchFileNames(UserId);
        var attempt = names.TimeStamp!;
        var sending = attempt;
        var handedOn = false;
        var upload = _uploadSlot.Take();
        try
        {
            var tag = GenerateRandomEventTag();

            // The order is written to the device off the loop, and it is there before the first byte is
            // sent: whatever happens to the app once the upload starts, the next start finds it, under the
            // name the server files it by.
            BeginSending(attempt);
            UnsavedOrderWriter.WriteNow(Orders);
            var outbox = Orders.Outbox.StartOutboxEntry(attempt, eventId, isHiRes, artistID, email, image, video, tag);
            var inOutbox = false;
            var cached = false;
            void CacheThisOrder()
            {
                if (cached)
                {
                    return;
                }

                cached = true;
                if (!inOutbox || !Orders.Outbox.CacheOutboxEntry(attempt, artistID))
                {
                    Orders.CacheOrder(attempt, eventId, isHiRes, artistID, email, image, video, tag);
                }
            }

            // The failure's box says where the order is. In the outbox it is on the device already, and it
            // moves into the cache after the callback; when the outbox could not take it, it is written (or,
            // when the disk refuses it again, kept in memory) before the callback, so that the box can tell.
            void ReportFailure()
            {
                if (!inOutbox)
                {
                    CacheThisOrder();
                }

                Services.Storage.LastOrderKeptInMemory = Orders.Cache.UnsavedOrders.ContainsKey(Orders.CachedOrderPath(attempt));
                ReportOutcome(onComplete, false);
            }

            Log.Write("preparing video file");

            // The video is not read into memory: the task waits until the file is known to be readable and its
            // length is taken, and the form streams exactly those bytes from disk.
            var videoFile = OrderForms.CheckUploadFile("file://" + video);
            yield return videoFile;
            Log.Write("Has the video file returned? " + (videoFile.IsDone ? "True" : "False"));
            LogUnreadableVideo(videoFile.Result!);

            if (Session.SelectedEvent.Watermark is { } watermark)
            {
                // Compositing, encoding and writing a full-size copy take a while: they run off the loop,
                // and the form is sent once the copy has been saved to the gallery.
                var stamping = CreateWatermark.SaveStampedCopy(image, watermark, Services);
                yield return stamping;
                if (stamping.Error is { } error)
                {
                    Log.Error("The watermarked copy of the sketch could not be made: " + error.Message);
                }
            }

            var encoding = OrderForms.EncodeSketch(image);
            yield return encoding;
            yield return outbox;
            inOutbox = outbox.Result;
            NoteOrderWrite(inOutbox, "the order " + attempt + " could not be written to the outbox");
            Services.Assets.ReleaseUnused();
            if (encoding.Result is not { } jpeg)
            {
                // Nothing can be sent without the picture; the order is kept as it is.
                Log.Error("The sketch could not be encoded as JPEG: " + encoding.Error?.Message);
                LastSubmitFailure = new RequestFailure(FailureCause.NotSent);
                ReportFailure();
                CacheThisOrder();
                EndSending(attempt);
                _uploadSlot.Release(upload);
                yield break;
            }

            var form = OrderForms.OrderForm(eventId, isHiRes, artistID, email, names, jpeg, video, videoFile.Result!, tag);
            var request = WebRequest.PostMultipart(_client.AddressOf(SubmitPath), form);
            CurrentUpload = request;
            Log.Write("going into while loop");
            Log.Write("web request timeout = " + _client.WebRequestTimeout.ToString(CultureInfo.InvariantCulture));
            var call = new ServerCall(request, _client.WebRequestTimeout) { KeepsRunningAfterTimeOut = true };
            NewOrderCall = call;
            yield return _client.AwaitServer(call);
            NewOrderCall = null;
            EndUpload(request);

            if (call.TimedOut)
            {
                Log.Write(call.IsSetAside
                    ? "SEND LATER: the order " + attempt + " is cached under the attempt's name; its upload goes on in the background"
                    : "timeWaited>=webrequestTimeout");
                LastSubmitFailure = new RequestFailure(call.IsSetAside ? FailureCause.SetAside : FailureCause.TimedOut);
                ReportFailure();
                if (!call.IsSetAside)
                {
                    Connection.Status = ConnectionStatus.NotConnected;
                }

                _uploadSlot.Release(upload);
                CacheThisOrder();

                // The transfer goes on; the order is cached meanwhile and shown as being sent.
                handedOn = true;
                Late.GoOnAfterTimeOut(new OrderUpload(attempt, tag, request));
                yield break;
            }

            var body = request.Text;
            var code = request.ResponseCode;
            Log.Write("Out of the while loop because the request is done");
            Log.Write("download handler text: " + body);
            if (request.DownloadedBytes != 0)
            {
                Connection.Status = ConnectionStatus.Connected;
                if (code == 200)
                {
                    Log.Write("Success. The response code is " + code.ToString(CultureInfo.InvariantCulture) + " and the download handler text is " + body);
                    Log.Write("Success submitting sketch!");
                    request.Dispose();
                    EndSending(attempt);
                    if (inOutbox)
                    {
                        Orders.Outbox.RemoveOutboxEntry(attempt);
                    }

                    ReportOutcome(onComplete, true);
                    _uploadSlot.Release(upload);
                    yield break;
                }

                Log.Write("Failure submitting sketch!" + code.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Log.Write("Failure submitting sketch!(2)");
                Connection.Status = ConnectionStatus.NotConnected;
            }

            // No answer at all, or an unclear one (201, an empty 200), may mean the server filed the order:
            // under the attempt's name a resubmission finds its image on the bucket instead of sending it
            // twice. An explicit refusal (4xx, 5xx) was not filed: it gets a fresh name, so that it is sent again.
            var failure = RequestFailure.Of(request, timedOut: false);
            request.Dispose();
            LastSubmitFailure = failure;
            ReportFailure();
            CacheThisOrder();
            if (failure.IsExplicitRefusal)
            {
                RefusedOrders.GiveFreshName(Orders, attempt);
            }

            EndSending(attempt);
            _uploadSlot.Release(upload);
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

    /// <summary>Says in the log that a video goes as an empty part, and why.</summary>
    internal void LogUnreadableVideo(UploadFile video)
    {
        if (!video.IsReadable)
        {
            Log.Write("The video file " + video.Path + " cannot be read (" + video.Problem + "); the order is sent with an empty video");
        }
    }

    /// <summary>Tells the storage health what an order write found.</summary>
    private void NoteOrderWrite(bool written, string refused)
    {
        if (written)
        {
            Services.Storage.Written();
        }
        else
        {
            Services.Storage.Refused(refused);
        }
    }

    /// <summary>
    /// SEND LATER: the new order waits no longer. At the next frame it is cached under the attempt's name
    /// and its upload goes on in the background, exactly as after a time-out; the completion hears false
    /// with <see cref="LastSubmitFailure"/> saying it was set aside. False when no new order waits.
    /// </summary>
    public bool SetAsideNewOrder()
    {
        if (NewOrderCall is not { TimedOut: false, IsSetAside: false } call || call.Request.IsDone)
        {
            return false;
        }

        Log.Write("SEND LATER pressed after " + call.WaitedSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s of waiting for the server");
        call.SetAside();
        return true;
    }

    /// <summary>Calls a completion; a fault in it is logged, so the steps after it (caching the order) still run.</summary>
    private void ReportOutcome(Action<bool>? onComplete, bool success)
    {
        try
        {
            onComplete?.Invoke(success);
        }
        catch (Exception ex)
        {
            Log.Error("The completion of a submission failed: " + ex);
        }
    }

    private void EndUpload(WebRequest request)
    {
        if (ReferenceEquals(CurrentUpload, request))
        {
            CurrentUpload = null;
        }
    }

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
        Services.Storage.BeginResend();
        var orderFile = Orders.CachedOrderPath(cachedOrder.CacheName);
        if (_client.AppMode == AppMode.TestNoSubmission)
        {
            Log.Write("Attempted to submit order, but in 'Test No Submission' mode. Please change this in order to submit");
            if (Orders.DeleteCachedOrder(orderFile))
            {
                Log.Write("Cached sketch successfully deleted");
                ReportOutcome(onComplete, true);
            }

            yield break;
        }

        if (Orders.Cache.IsBeingSent(cachedOrder.CacheName))
        {
            // Its earlier upload still runs (it outlived its time-out): the same video never goes up twice
            // side by side. The order is skipped; that upload's end decides whether it stays cached.
            Log.Write("The cached order " + cachedOrder.CacheName + " is still being sent; it is not sent again now");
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
            Log.Write("Cached Order SubmissionID: " + cachedOrder.SubmissionId);
            BeginSending(sending);

            // The check always asks the bucket's own address, never a configured override: it is where the
            // server files the images of the orders it accepts.
            var checkAddress = NetworkManager.BucketAddress(_client.DefaultImageUrl, "event-image-" + UserId + cachedOrder.CacheName + ".jpg");
            var check = WebRequest.Get(checkAddress);
            Log.Write("Checking the filename " + checkAddress);
            double waited = 0;
            while (!check.IsDone)
            {
                waited += Loop.DeltaTime;
                if (waited > _client.CacheSubmissionTimeout)
                {
                    check.Abandon();
                    EndSending(sending);
                    _uploadSlot.Release(upload);
                    ReportOutcome(onComplete, false);
                    yield break;
                }

                yield return null;
            }

            // A picture under the name proves nothing by itself (anyone may store one there): only this
            // order's own sketch counts as delivered. Another picture means the order is sent again.
            var same = OrderForms.IsImageOnBucket(check) ? BucketSketchMatch.IsSketchOf(cachedOrder, check.Data ?? []) : null;
            if (same is not null)
            {
                yield return same;
            }

            if (same is { Result: false })
            {
                Log.Write("File" + checkAddress + " holds another picture than this order's sketch; the order is sent again under fresh names");
            }

            if (same is { Result: true })
            {
                check.Dispose();
                EndSending(sending);
                Log.Write("File" + checkAddress + " found, not submittng but still sending success to preserve UX");
                _uploadSlot.Release(upload);
                Log.Write("Successfully submitted cached sketch!");
                if (!Orders.DeleteCachedOrder(orderFile))
                {
                    Log.Write("There was an issue deleting the sketch from the device, breaking. (ID: " + cachedOrder.CacheName);
                    yield break;
                }

                Log.Write("Cached sketch successfully deleted");
                if (!RemoveDeliveredOrder(cachedOrder, cacheIndex))
                {
                    Log.Write("There was a problem deleting sketch at index " + cacheIndex.ToString(CultureInfo.InvariantCulture));
                    yield break;
                }

                ReportOutcome(onComplete, true);
                yield break;
            }

            Log.Write("File not found on the database, continuing");
            check.Dispose();
            var videoFile = OrderForms.CheckUploadFile("file:///" + cachedOrder.VideoPath);
            var encoding = OrderForms.EncodeSketch(cachedOrder.ImageLoader());
            yield return videoFile;
            yield return encoding;
            Services.Assets.ReleaseUnused();
            LogUnreadableVideo(videoFile.Result!);
            if (encoding.Result is not { } jpeg)
            {
                Log.Error("The cached sketch " + cachedOrder.CacheName + " could not be encoded as JPEG: " + encoding.Error?.Message);
                EndSending(sending);
                _uploadSlot.Release(upload);
                ReportOutcome(onComplete, false);
                yield break;
            }

            var names = Orders.Names.GenerateSketchFileNames(UserId);

            // The order takes the attempt's name before anything is sent: if the server files it and the app
            // stops before the answer, the next check asks the bucket where the server put it. The rename
            // goes through the outbox, so no moment leaves the order twice or not at all on the device. When
            // the device cannot record that name, nothing is sent: under a name it could not record, the
            // order could never be found on the bucket again, and every try would send another copy.
            if (!AttemptRecord.Take(Orders, cachedOrder, names.TimeStamp!))
            {
                EndSending(sending);
                _uploadSlot.Release(upload);
                ReportOutcome(onComplete, false);
                yield break;
            }

            orderFile = Orders.CachedOrderPath(cachedOrder.CacheName);
            EndSending(sending);
            sending = cachedOrder.CacheName;
            BeginSending(sending);
            var form = OrderForms.OrderForm(cachedOrder.EventId, cachedOrder.IsHiRes, cachedOrder.ArtistId, cachedOrder.UserEmail, names, jpeg, cachedOrder.VideoPath, videoFile.Result!, cachedOrder.SubmissionId);
            var request = WebRequest.PostMultipart(_client.AddressOf(SubmitPath), form);
            CurrentUpload = request;
            var call = new ServerCall(request, _client.CacheSubmissionTimeout) { KeepsRunningAfterTimeOut = true };
            yield return _client.AwaitServer(call);
            EndUpload(request);

            if (call.TimedOut)
            {
                _uploadSlot.Release(upload);

                // The transfer goes on; the order stays cached under the attempt's name meanwhile.
                handedOn = true;
                Late.GoOnAfterTimeOut(new OrderUpload(sending, cachedOrder.SubmissionId, request));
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
                Connection.Status = ConnectionStatus.NotConnected;
                var error = request.IsNetworkError ? request.Error : null;
                request.Dispose();
                _uploadSlot.Release(upload);
                ReportOutcome(onComplete, false);
                Log.Write("There was an error submitting the cached sketch (Response == null)");
                if (error is not null)
                {
                    Log.Write(error);
                }

                yield break;
            }

            Connection.Status = ConnectionStatus.Connected;
            var code = request.ResponseCode;
            request.Dispose();
            _uploadSlot.Release(upload);
            if (code != 200)
            {
                ReportOutcome(onComplete, false);
                Log.Write("There was an error while submitting your cached sketch");
                yield break;
            }

            Log.Write("Successfully submitted cached sketch!");
            if (!Orders.DeleteCachedOrder(orderFile))
            {
                Log.Write("There was an issue deleting the sketch from the device, breaking. (ID: " + cachedOrder.CacheName);
                yield break;
            }

            Log.Write("Cached sketch successfully deleted");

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

    /// <summary>Marks an order as being sent under its cache name, so that nothing sends it a second time.</summary>
    private void BeginSending(string cacheName) => Orders.Cache.OrdersBeingSubmitted.Add(cacheName);

    /// <summary>Marks the end of an order's upload.</summary>
    private void EndSending(string cacheName) => Orders.Cache.OrdersBeingSubmitted.Remove(cacheName);

    /// <summary>Ends this uploader's late uploads with it.</summary>
    protected override void OnDestroyed() => Late.Destroy();
}
