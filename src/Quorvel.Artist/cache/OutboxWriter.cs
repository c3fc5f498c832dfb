using Microsoft.Extensions.Logging;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Writes a new order's outbox entry, on the thread pool when asked (<see cref="Start"/>), so that
/// encoding its sketch (PNG, then Base64) and flushing the file to disk never hold up the main loop. The
/// entry is written as <see cref="Outbox.WriteOutboxFile"/> writes it (atomically, owner-only folder
/// and file), with the thumbnail the order keeps should it be cached; the order's upload waits for the
/// result before its first byte is sent. Nothing here touches app state: the paths are taken on the
/// loop and passed in, and the log takes lines from any thread.
/// </summary>
internal static class OutboxWriter
{
    /// <summary>
    /// Writes the order to <paramref name="entryPath"/> in <paramref name="outboxDirectory"/>: true once
    /// the entry is on disk, false (logged) when the disk would not take it. The image is only read, and
    /// must not change until the write is done.
    /// </summary>
    public static bool Write(string outboxDirectory, string entryPath, string attemptName, string? eventId, int isHiRes, string? artistId, string? email, RgbaImage? image, string? video, string? submissionId, ILogger log)
    {
        try
        {
            OwnerOnly.CreateFolder(log, outboxDirectory);
            var written = default(OrderFileWriter.Written);
            AtomicFile.Write(entryPath, stream => written = OrderFileWriter.Write(stream, attemptName, eventId, isHiRes, artistId, email, image, video, submissionId), OwnerOnly.NewFileMode);

            // Should the order be cached, its thumbnail is there with it; a failure here only means
            // that the first read of the cache makes it.
            if (!RgbaImage.IsNullOrDestroyed(image))
            {
                OrderThumbnails.Write(entryPath, written, image!);
            }

            return true;
        }
        catch (Exception ex)
        {
            log.Error("Utilities: the order " + attemptName + " could not be written to the outbox before its upload: " + ex.Message);
            return false;
        }
    }

    /// <summary><see cref="Write"/> on the thread pool; the work's result is what it returns.</summary>
    public static BackgroundWork<bool> Start(string outboxDirectory, string entryPath, string attemptName, string? eventId, int isHiRes, string? artistId, string? email, RgbaImage? image, string? video, string? submissionId, ILogger log) =>
        BackgroundWork.Run(() => Write(outboxDirectory, entryPath, attemptName, eventId, isHiRes, artistId, email, image, video, submissionId, log));
}
