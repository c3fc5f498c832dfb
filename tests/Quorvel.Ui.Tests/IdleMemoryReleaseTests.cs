using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui.Tests;

public sealed class IdleMemoryReleaseTests
{
    [Fact]
    public void AReleaseRunsOnceAfterTheQuietTimeAndWaitsWhileTheAppIsBusy()
    {
        var loop = new MainLoop();
        var assets = new Assets();
        var busy = false;
        var pixels = new PixelBufferPool();
        using var release = new IdleMemoryRelease(loop, assets, pixels, () => busy, quietSeconds: 0.05);

        // Nothing asked: nothing runs, however long the loop goes on.
        Tick(loop, 0.1);
        Assert.Equal(0, release.Releases);

        // Two asks in a row make one release, and only after the quiet time.
        assets.ReleaseUnused();
        release.Request();
        loop.Tick(0.01f);
        Assert.Equal(0, release.Releases);
        pixels.Return(pixels.RentImage(64, 64));
        Tick(loop, 0.1);
        Assert.Equal(1, release.Releases);
        Tick(loop, 0.1);
        Assert.Equal(1, release.Releases);

        // The buffers kept for the next picture go with it.
        Assert.Equal(0, pixels.Count);

        // While busy it waits; it runs once the work is done.
        busy = true;
        release.Request();
        Tick(loop, 0.15);
        Assert.Equal(1, release.Releases);
        busy = false;
        Tick(loop, 0.15);
        Assert.Equal(2, release.Releases);
    }

    [Fact]
    public void TheReleaseCompactsTheLargeObjectHeapSoADroppedPictureIsGivenBack()
    {
        var before = GC.CollectionCount(GC.MaxGeneration);
        var picture = DroppedPicture();

        IdleMemoryRelease.ReleaseNow(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

        Assert.False(picture.IsAlive);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DroppedPicture() => new(new byte[20_000_000]);

    private static void Tick(MainLoop loop, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            loop.Tick(0.01f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void TheTrimmablePoolReusesArraysOfItsLengthsUpToItsCountAndLetsThemAllGo()
    {
        var pool = new TrimmableArrayPool(1 << 20, perLength: 2);
        var first = pool.Rent(600_000);
        Assert.Equal(1 << 20, first.Length);
        var second = pool.Rent(700_000);
        var third = pool.Rent(524_289);
        pool.Return(first);
        pool.Return(second);
        pool.Return(third);
        Assert.Equal(2, pool.Count);

        // The newest kept comes back first; a length beyond the largest is made each time and never kept.
        Assert.Same(second, pool.Rent(1 << 20));
        var huge = pool.Rent((1 << 20) + 1);
        Assert.Equal((1 << 20) + 1, huge.Length);
        pool.Return(huge);
        pool.Return(new byte[5000]);
        Assert.Equal(1, pool.Count);

        pool.Trim();
        Assert.Equal(0, pool.Count);
        Assert.NotSame(first, pool.Rent(1 << 20));
    }
}
