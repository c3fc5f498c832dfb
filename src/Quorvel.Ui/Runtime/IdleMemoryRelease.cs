using System.Diagnostics;
using System.Runtime;
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Images;

namespace Quorvel.Ui.Runtime;

/// <summary>
/// Gives memory back to the system once the app is idle after heavy picture work. Every
/// <see cref="Assets.ReleaseUnused"/> (the end of an order, of a cache read, of a decode) asks for it;
/// once <see cref="QuietSeconds"/> (2 s) have passed without another ask and the app is not busy (the
/// predicate given, read on the main loop), one blocking, compacting collection of the whole heap, the
/// large-object heap included, runs on a worker thread, and the C library's heap is trimmed. So the
/// full-size pictures of an order do not keep the process large until the next one, and the cost, a
/// few tens of milliseconds, falls where nothing moves.
/// </summary>
public sealed class IdleMemoryRelease : IDisposable
{
    /// <summary>The usual quiet time after the last ask before the memory is released, in seconds.</summary>
    public const double DefaultQuietSeconds = 2;

    private readonly MainLoop _loop;
    private readonly Assets _assets;
    private readonly PixelBufferPool? _pixels;
    private readonly Func<bool> _isBusy;
    private long _dueAt;
    private bool _pending;
    private bool _releasingTextures;
    private Task? _running;

    /// <param name="loop">The main loop, on whose frames the quiet time is checked.</param>
    /// <param name="assets">The app's picture releases: each ask for one asks for this release too.</param>
    /// <param name="pixels">The full-size buffers kept for the next picture: let go with each release (null: none).</param>
    /// <param name="isBusy">True while work runs that a pause of the threads would disturb (an upload, a read); read on the loop.</param>
    /// <param name="quietSeconds">How long no ask may come before the release runs.</param>
    public IdleMemoryRelease(MainLoop loop, Assets assets, PixelBufferPool? pixels, Func<bool> isBusy, double quietSeconds = DefaultQuietSeconds)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(isBusy);
        _loop = loop;
        _assets = assets;
        _pixels = pixels;
        _isBusy = isBusy;
        QuietSeconds = quietSeconds;
        assets.ReleaseRequested += Request;
        loop.AddHook(FrameStage.Draw, Check);
    }

    /// <summary>How long no ask may come before the release runs, in seconds.</summary>
    public double QuietSeconds { get; }

    /// <summary>How many releases have been started (for tests and benchmarks).</summary>
    public int Releases { get; private set; }

    /// <summary>Asks for a release once the app has been quiet for <see cref="QuietSeconds"/>; any thread may ask.</summary>
    public void Request()
    {
        if (_releasingTextures)
        {
            // The renderer's own release, asked by this one: nothing new to give back.
            return;
        }

        Volatile.Write(ref _dueAt, Stopwatch.GetTimestamp() + (long)(QuietSeconds * Stopwatch.Frequency));
        Volatile.Write(ref _pending, true);
    }

    /// <summary>The release itself: a blocking, compacting collection of every generation and the large-object heap, then the C library's trim.</summary>
    public static void ReleaseNow(ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var started = Stopwatch.GetTimestamp();
        PngEncoder.ReleaseBuffers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var collected = Stopwatch.GetElapsedTime(started);
        GlibcHeap.Trim();
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        log.Write(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"Memory: given back in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms (threads paused {info.PauseDurations[0].TotalMilliseconds:F0} ms, collection {collected.TotalMilliseconds:F0} ms); managed heap {info.HeapSizeBytes / 1e6:F0} MB, committed {info.TotalCommittedBytes / 1e6:F0} MB, working set {Environment.WorkingSet / 1e6:F0} MB"));
    }

    public void Dispose()
    {
        _assets.ReleaseRequested -= Request;
        _loop.RemoveHook(FrameStage.Draw, Check);
    }

    private void Check()
    {
        if (!Volatile.Read(ref _pending) || _running is { IsCompleted: false } || Stopwatch.GetTimestamp() < Volatile.Read(ref _dueAt))
        {
            return;
        }

        if (_isBusy())
        {
            Request();
            return;
        }

        _pending = false;
        Releases++;

        // Textures of pictures that are no longer shown (a faded-out preview) hold those pictures too:
        // they go first, on the loop, so that the collection finds the pictures unreferenced.
        _releasingTextures = true;
        try
        {
            _assets.ReleaseTextures();
        }
        finally
        {
            _releasingTextures = false;
        }

        _pixels?.Clear();
        var log = _loop.Log;
        _running = Task.Run(() => ReleaseNow(log));
    }
}
