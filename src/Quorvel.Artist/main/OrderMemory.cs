using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// Sets up the release of memory after the heavy picture work of the app: after each order, each read
/// of the cache and the start-up warm-up, once the app is idle, the heap is compacted and the C library's
/// heap trimmed (see <see cref="IdleMemoryRelease"/>). The app counts as busy while the server client
/// sends an order of either kind, so that no pause of the threads falls into an upload. The order's
/// full-size buffers kept for the next order go with the release: they are reused while orders follow
/// one another, and given back once they stop.
/// </summary>
internal static class OrderMemory
{
    /// <summary>Starts the release on <paramref name="loop"/>, asked for once <paramref name="warmUp"/> has ended.</summary>
    public static IdleMemoryRelease Start(MainLoop loop, Assets assets, PixelBufferPool pixels, NetworkManager client, Task warmUp)
    {
        var uploads = client.Uploads;
        var release = new IdleMemoryRelease(loop, assets, pixels, () => uploads.IsSubmittingSketch || uploads.CurrentUpload is not null || uploads.Late.Running.Count > 0);
        warmUp.ContinueWith(_ => release.Request(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return release;
    }
}
