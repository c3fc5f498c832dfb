namespace Quorvel.Ui.Images;

/// <summary>
/// Full-size pixel buffers kept for the next picture of the same size: the pictures that each order
/// makes and drops again (the stamped copy of the sketch, a cached order's sketch decoded for its JPEG)
/// take a buffer of this pool and give it back when done, so that order after order reuses the same
/// memory instead of growing the large-object heap. It keeps the <see cref="MaxKept"/> buffers given back
/// last (a 1590 x 2120 picture's is 13.5 MB). Thread-safe.
/// </summary>
public sealed class PixelBufferPool
{
    /// <summary>How many buffers are kept at most; older ones are left to the collector.</summary>
    public const int MaxKept = 2;

    private readonly List<byte[]> _kept = [];

    /// <summary>How many buffers are kept now.</summary>
    public int Count
    {
        get
        {
            lock (_kept)
            {
                return _kept.Count;
            }
        }
    }

    /// <summary>A buffer of exactly <paramref name="length"/> bytes, kept or new. Its content is whatever it held: the caller writes every byte.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        lock (_kept)
        {
            var at = _kept.FindIndex(b => b.Length == length);
            if (at >= 0)
            {
                var buffer = _kept[at];
                _kept.RemoveAt(at);
                return buffer;
            }
        }

        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>A new image of the size given, its pixels in a buffer of this pool (not cleared).</summary>
    public RgbaImage RentImage(int width, int height) => new(width, height, Rent(checked(width * height * 4)));

    /// <summary>A copy of <paramref name="source"/> in a buffer of this pool.</summary>
    public RgbaImage Clone(RgbaImage source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = RentImage(source.Width, source.Height);
        source.Pixels.CopyTo(copy.Pixels, 0);
        copy.Name = source.Name;
        return copy;
    }

    /// <summary>
    /// Takes back the buffer of an image that nothing will read again: the image is destroyed (it counts
    /// as no image from now on) and its buffer kept for the next picture of its size.
    /// </summary>
    public void Return(RgbaImage? image)
    {
        if (image is null || image.IsDestroyed)
        {
            return;
        }

        var buffer = image.Pixels;
        image.Destroy();
        lock (_kept)
        {
            if (_kept.Exists(b => ReferenceEquals(b, buffer)))
            {
                return;
            }

            // The newest buffers are kept: pictures of a new size push out those of an old one.
            if (_kept.Count == MaxKept)
            {
                _kept.RemoveAt(0);
            }

            _kept.Add(buffer);
        }
    }

    /// <summary>Lets every kept buffer go.</summary>
    public void Clear()
    {
        lock (_kept)
        {
            _kept.Clear();
        }
    }
}
