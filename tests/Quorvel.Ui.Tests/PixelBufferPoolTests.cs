/*
 * Tests the pool that recycles pixel buffers between images. Images are rented and returned, and
 * reference checks on their arrays tell a reused buffer from a new one. Returning an image
 * destroys it, so a test that needs the array later takes hold of it first.
 */
using Quorvel.Ui.Images;

namespace Quorvel.Ui.Tests;

public sealed class PixelBufferPoolTests
{
    [Fact]
    public void ABufferGivenBackServesTheNextPictureOfItsSizeAndItsImageCountsAsGone()
    {
        var pool = new PixelBufferPool();
        var first = pool.RentImage(3, 2);
        var buffer = first.Pixels;

        pool.Return(first);

        Assert.True(first.IsDestroyed);
        // The 24-byte buffer leaves the pool when rented, so the second request of that size must
        // get a different array.
        Assert.Same(buffer, pool.Rent(3 * 2 * 4));
        Assert.NotSame(buffer, pool.Rent(3 * 2 * 4));
        Assert.Equal(8, pool.Rent(8).Length);
    }

    [Fact]
    public void AtMostTheTwoNewestBuffersAreKeptEachOnceAndADestroyedImageGivesNothingBack()
    {
        var pool = new PixelBufferPool();
        var images = Enumerable.Range(0, 4).Select(_ => pool.RentImage(4, 4)).ToList();
        // The twin shares the first image's array. Keeping that array twice would let two later
        // renters write over each other.
        var twin = new RgbaImage(4, 4, images[0].Pixels);
        var gone = pool.RentImage(4, 4);
        gone.Destroy();

        pool.Return(images[0]);
        pool.Return(twin);
        pool.Return(gone);
        Assert.Equal(1, pool.Count);

        images.Skip(1).ToList().ForEach(pool.Return);
        Assert.Equal(PixelBufferPool.MaxKept, pool.Count);

        // The newest are kept: a picture of another size pushes out the oldest.
        var other = pool.RentImage(5, 5);
        var otherBuffer = other.Pixels;
        pool.Return(other);
        // 5 * 5 * 4 = 100 bytes, a size that just this last returned picture can serve.
        Assert.Same(otherBuffer, pool.Rent(100));
        Assert.Equal(PixelBufferPool.MaxKept - 1, pool.Count);
        pool.Clear();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void APooledCloneHasTheSourcesSizePixelsAndName()
    {
        var source = new RgbaImage(2, 3) { Name = "sketch" };
        new Random(3).NextBytes(source.Pixels);
        var pool = new PixelBufferPool();
        // Leaves a buffer of the right size in the pool, so the clone has one to reuse.
        pool.Return(pool.RentImage(2, 3));

        var copy = pool.Clone(source);

        Assert.Equal((2, 3, "sketch"), (copy.Width, copy.Height, copy.Name));
        Assert.Equal(source.Pixels, copy.Pixels);
        Assert.NotSame(source.Pixels, copy.Pixels);
    }
}
