using System.Globalization;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The pieces of an order upload that touch no app state: the eleven-part form, the check of the video
/// file, the JPEG of the sketch and the reading of the existence check's answer.
/// </summary>
internal static class OrderForms
{
    /// <summary>What the image bucket answers for an object that is not there.</summary>
    public const string AccessDeniedText = "Access Denied";

    /// <summary>The largest video sent with an order (64 GiB); a larger file goes as an empty part, as an unreadable one does.</summary>
    public const long MaxVideoBytes = 64L * 1024 * 1024 * 1024;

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
            .AddText("videoURL", names.VideoUrl ?? "")
            .AddText("imageURL", names.ImageUrl ?? "")
            .AddText("imageThumbURL", names.ImageThumbUrl ?? "")
            .AddText("imageNoWatermark", names.ImageNoWatermarkUrl ?? "")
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
                // Opened without waiting: a FIFO or a device in the video's place is refused, never waited on.
                return new UploadFile(path, RegularFile.CheckLength(path, MaxVideoBytes), null);
            }
            catch (NotRegularFileException)
            {
                return new UploadFile(path, 0, "it is not a regular file");
            }
            catch (Exception ex)
            {
                // Whatever the reason, the order goes on with an empty video rather than not at all.
                return new UploadFile(path, 0, ex is FileNotFoundException or DirectoryNotFoundException ? "it does not exist" : "it cannot be read");
            }
        });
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
}
