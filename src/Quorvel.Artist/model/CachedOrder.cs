using Quorvel.Ui.Runtime;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>One order kept on the device after a failed or timed-out submission (a reference record).</summary>
public sealed class CachedOrder
{
    /// <summary>The order's cache name: the stem of its cached-order file, also its image name on the bucket.</summary>
    public string CacheName { get; set; } = "";

    private RgbaImage? _image;
    private WeakReference<RgbaImage>? _decoded;

    /// <summary>
    /// The sketch as picked, without watermark, at full size. An order read from the device keeps only a
    /// small thumbnail in memory: its full picture is decoded from the order's file when first asked for
    /// (on the calling thread) and kept only while something still holds it. A file that no longer holds
    /// this order's picture gives a destroyed image, which counts as no image.
    /// </summary>
    public RgbaImage Image
    {
        get
        {
            if (_image is not null)
            {
                return _image;
            }

            if (_decoded is not null && _decoded.TryGetTarget(out var alive))
            {
                return alive;
            }

            if (!ImageOnDevice)
            {
                return _image = new RgbaImage(8, 8);
            }

            if (Store?.StoredImageLoader(this)() is { } loaded)
            {
                _decoded = new WeakReference<RgbaImage>(loaded);
                return loaded;
            }

            Store?.Log.Error("Utilities: the sketch of the cached order " + CacheName + " can no longer be read from its file");
            var missing = new RgbaImage(1, 1);
            missing.Destroy();
            return missing;
        }

        set
        {
            _image = value;
            _decoded = null;
        }
    }

    /// <summary>
    /// A small copy of the sketch (at most <see cref="OrderFileFormat.ThumbnailHeight"/> pixels high) for the
    /// cache list; set when the order is read from the device, else null.
    /// </summary>
    public RgbaImage? Thumbnail { get; internal set; }

    /// <summary>True when <see cref="Image"/> is decoded from the order's file on the device on demand.</summary>
    internal bool ImageOnDevice { get; set; }

    /// <summary>The store whose file holds this order's picture; set when the order is read from the device.</summary>
    internal OrderCacheStore? Store { get; set; }

    /// <summary>
    /// Makes the full picture on any thread: call this on the main loop, where it takes the order's
    /// current file (or its unsaved text), then run the returned function wherever the decoding should
    /// happen. It gives null when the picture cannot be read.
    /// </summary>
    internal Func<RgbaImage?> ImageLoader()
    {
        if (_image is not null)
        {
            var held = _image;
            return () => held;
        }

        if (_decoded is not null && _decoded.TryGetTarget(out var alive))
        {
            return () => alive;
        }

        return ImageOnDevice && Store is { } store ? store.StoredImageLoader(this) : () => Image;
    }

    public string VideoPath { get; set; } = "";

    public string UserEmail { get; set; } = "";

    public string ArtistId { get; set; } = "";

    public string EventId { get; set; } = "";

    /// <summary>High-resolution flag sent as "is_hi_res": 1 or 0.</summary>
    public int IsHiRes { get; set; }

    /// <summary>The order's random tag of 5 to 19 letters and digits, sent as "eventTag".</summary>
    public string SubmissionId { get; set; } = "";
}
