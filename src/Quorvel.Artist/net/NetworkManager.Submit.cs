using System.Collections;
using System.Globalization;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

public partial class NetworkManager
{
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

    /// <summary>
    /// A new order tag: 5 to 19 characters, each drawn uniformly from the 62 letters and digits. The
    /// tag only tells orders apart on the server; it guards nothing, so the shared generator will do.
    /// </summary>
    public string generateRandomEventTag()
    {
        var length = Random.Shared.Next(MinEventTagLength, EventTagLengthLimit);
        var tag = string.Create(length, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = EventTagAlphabet[Random.Shared.Next(EventTagAlphabet.Length)];
            }
        });
        DebugLog.Write("submissionID: " + tag);
        return tag;
    }

    /// <summary>
    /// Posts one customer's order as the eleven-part form: the sketch as JPEG, the drawing video streamed
    /// from its file, the texts and the attempt's file names and tag. Before its
    /// upload starts, the order is written to the outbox under the attempt's name (off the loop), so that
    /// it survives a crash during the upload. A non-empty answer with code 200 is success and removes that
    /// entry; any other answer, no answer, and a time-out are failures after which the order is cached
    /// under the attempt's name (after <paramref name="OnComplete"/> has run): the server may have filed it
    /// under that name, and a resubmission then finds it there. A time-out does not stop the upload: it
    /// goes on as a late upload, and when that is accepted the cached copy goes. When the event has a
    /// watermark, a stamped copy goes to the gallery first; the upload itself carries the sketch as
    /// passed. In the test mode that sends nothing, success is reported at once.
    /// <paramref name="OnComplete"/> is called exactly once.
    /// </summary>
    public IEnumerator SubmitSketchAndVideo(string event_id, int is_hi_res, string artistID, string email, RgbaImage image, string video, Action<bool> OnComplete)
    {
        DebugLog.Write("submit sketch and video");
        if (appMode == Utilities.appModes.testNoSubmission)
        {
            ReportOutcome(OnComplete, true);
            yield break;
        }

        var names = Utilities.GenerateSketchFileNames();
        var attempt = names.timeStamp!;
        isSubmittingSketch = true;
        var tag = generateRandomEventTag();

        // The order is written to the device off the loop, and it is there before the first byte is sent:
        // whatever happens to the app once the upload starts, the next start finds it, under the name the
        // server files it by.
        BeginSending(attempt);
        var outbox = OutboxWriter.Start(Utilities.OutboxDirectory, Utilities.OutboxEntryPath(attempt), attempt, event_id, is_hi_res, artistID, email, image, video, tag);
        var inOutbox = false;
        void CacheThisOrder()
        {
            if (!inOutbox || !Utilities.CacheOutboxEntry(attempt, artistID))
            {
                Utilities.CacheOrder(attempt, event_id, is_hi_res, artistID, email, image, video, tag);
            }
        }

        DebugLog.Write("preparing video file");

        // The video is not read into memory: the task waits until the file is known to be readable and its
        // length is taken, and the form streams exactly those bytes from disk.
        var videoFile = CheckUploadFile("file://" + video);
        yield return videoFile;
        DebugLog.Write("Has the video file returned? " + (videoFile.IsDone ? "True" : "False"));
        LogUnreadableVideo(videoFile.Result!);

        if (SelectedEventData.selectedEvent.event_watermark?.Texture is { IsDestroyed: false } watermark)
        {
            // Compositing, encoding and writing a full-size copy take a while: they run off the loop,
            // and the form is sent once the copy has been saved to the gallery.
            var stamping = CreateWatermark.SaveStampedCopy(image, watermark);
            yield return stamping;
            if (stamping.Error is { } error)
            {
                DebugLog.Error("The watermarked copy of the sketch could not be made: " + error.Message);
            }
        }

        var encoding = EncodeSketch(image);
        yield return encoding;
        yield return outbox;
        inOutbox = outbox.Result;
        Assets.ReleaseUnused();
        if (encoding.Result is not { } jpeg)
        {
            // Nothing can be sent without the picture; the order is kept as it is.
            DebugLog.Error("The sketch could not be encoded as JPEG: " + encoding.Error?.Message);
            ReportOutcome(OnComplete, false);
            CacheThisOrder();
            EndSending(attempt);
            isSubmittingSketch = false;
            yield break;
        }

        var form = OrderForm(event_id, is_hi_res, artistID, email, names, jpeg, video, videoFile.Result!, tag);
        var request = WebRequest.PostMultipart(AddressOf(SubmitPath), form);
        CurrentUpload = request;
        DebugLog.Write("going into while loop");
        DebugLog.Write("web request timeout = " + webRequestTimeout.ToString(CultureInfo.InvariantCulture));
        var call = new ServerCall(request, webRequestTimeout) { KeepsRunningAfterTimeOut = true };
        yield return AwaitServer(call);
        EndUpload(request);

        if (call.TimedOut)
        {
            DebugLog.Write("timeWaited>=webrequestTimeout");
            ReportOutcome(OnComplete, false);
            ConnectionStatus = Utilities.connectionStatuses.NotConnected;
            isSubmittingSketch = false;
            CacheThisOrder();

            // The transfer goes on; the order is cached meanwhile and shown as being sent.
            GoOnAfterTimeOut(new OrderUpload(attempt, tag, request));
            yield break;
        }

        var body = request.Text;
        var code = request.responseCode;
        DebugLog.Write("Out of the while loop because the request is done");
        DebugLog.Write("download handler text: " + body);
        if (request.DownloadedBytes != 0)
        {
            ConnectionStatus = Utilities.connectionStatuses.Connected;
            if (code == 200)
            {
                DebugLog.Write("Success. The response code is " + code.ToString(CultureInfo.InvariantCulture) + " and the download handler text is " + body);
                DebugLog.Write("Success submitting sketch!");
                request.Dispose();
                EndSending(attempt);
                if (inOutbox)
                {
                    Utilities.RemoveOutboxEntry(attempt);
                }

                ReportOutcome(OnComplete, true);
                isSubmittingSketch = false;
                yield break;
            }

            DebugLog.Write("Failure submitting sketch!" + code.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            DebugLog.Write("Failure submitting sketch!(2)");
            ConnectionStatus = Utilities.connectionStatuses.NotConnected;
        }

        // Every failure keeps the attempt's name. No answer at all, or an unclear one (201, an empty 200),
        // may mean the server filed the order; a refusal may come from a gateway in front of a server that
        // filed it all the same. Under the attempt's name a resubmission finds its image on the bucket
        // instead of sending it twice; a fresh name could never be found there.
        request.Dispose();
        ReportOutcome(OnComplete, false);
        CacheThisOrder();
        EndSending(attempt);
        isSubmittingSketch = false;
    }

    /// <summary>
    /// The order form, in the order the server reads it: eight text parts, the sketch as "image.dat",
    /// the video under its local path as file name (streamed from disk, or empty when it could not be
    /// read), and the tag.
    /// </summary>
    internal static MultipartForm OrderForm(string? eventId, int isHiRes, string? artistId, string? email, SketchFileNames names, byte[] jpeg, string? video, UploadFile videoFile, string? tag)
    {
        var form = new MultipartForm()
            .AddText("event_id", eventId ?? "")
            .AddText("is_hi_res", isHiRes.ToString(CultureInfo.InvariantCulture))
            .AddText("artistID", artistId ?? "")
            .AddText("email", email ?? "")
            .AddText("videoURL", names.video_url ?? "")
            .AddText("imageURL", names.image_url ?? "")
            .AddText("imageThumbURL", names.image_thumb_url ?? "")
            .AddText("imageNoWatermark", names.image_no_watermark_url ?? "")
            .AddFile("image", "image.dat", "application/octet-stream", jpeg);
        if (videoFile.IsReadable)
        {
            form.AddFileFromPath("video", video ?? "", "video/quicktime", videoFile.Path, videoFile.Length);
        }
        else
        {
            form.AddFile("video", video ?? "", "video/quicktime", []);
        }

        return form.AddText("eventTag", tag ?? "");
    }

    /// <summary>
    /// Checks in the background that the file at a file URL can be read, and takes its length, without
    /// reading it. A file that cannot be read (missing, a folder, no permission, not seekable) is
    /// reported with the reason.
    /// </summary>
    internal static BackgroundWork<UploadFile> CheckUploadFile(string fileUrl)
    {
        var path = WebRequest.LocalPathOf(fileUrl);
        return BackgroundWork.Run(() =>
        {
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                return file.CanSeek
                    ? new UploadFile(path, file.Length, null)
                    : new UploadFile(path, 0, "it is not a regular file");
            }
            catch (Exception ex)
            {
                // Whatever the reason, the order goes on with an empty video rather than not at all.
                return new UploadFile(path, 0, ex is FileNotFoundException or DirectoryNotFoundException ? "it does not exist" : "it cannot be read");
            }
        });
    }

    /// <summary>Says in the log that a video goes as an empty part, and why.</summary>
    internal static void LogUnreadableVideo(UploadFile video)
    {
        if (!video.IsReadable)
        {
            DebugLog.Write("The video file " + video.Path + " cannot be read (" + video.Problem + "); the order is sent with an empty video");
        }
    }

    /// <summary>The JPEG (quality 75) of the sketch, encoded off the loop; the sketch is only read.</summary>
    internal static BackgroundWork<byte[]> EncodeSketch(RgbaImage? image) =>
        BackgroundWork.Run(() => ImageCodecs.EncodeJpeg(image ?? throw new ArgumentNullException(nameof(image)), Utilities.JpegQuality));

    /// <summary>
    /// The JPEG (quality 75) of a sketch that is first decoded from its file, both off the loop: a cached
    /// order's full picture is in memory only while it is being sent.
    /// </summary>
    internal static BackgroundWork<byte[]> EncodeSketch(Func<RgbaImage?> load) =>
        BackgroundWork.Run(() => ImageCodecs.EncodeJpeg(
            load() ?? throw new InvalidOperationException("the sketch can no longer be read from the order's file"),
            Utilities.JpegQuality));

    /// <summary>Calls a completion; a fault in it is logged, so the steps after it (caching the order) still run.</summary>
    private static void ReportOutcome(Action<bool>? onComplete, bool success)
    {
        try
        {
            onComplete?.Invoke(success);
        }
        catch (Exception ex)
        {
            DebugLog.Error("The completion of a submission failed: " + ex);
        }
    }

    private void EndUpload(WebRequest request)
    {
        if (ReferenceEquals(CurrentUpload, request))
        {
            CurrentUpload = null;
        }
    }
}

/// <summary>A local file checked for an upload: its path and length, or why it cannot be read.</summary>
internal sealed record UploadFile(string Path, long Length, string? Problem)
{
    public bool IsReadable => Problem is null;
}
