using System.Runtime.InteropServices;
using Quorvel.Ui.Images;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// GPU textures made from the app's image buffers only while they are shown: uploaded on first draw,
/// uploaded again when the image's version changes, and released once the image has not been drawn for a
/// short while, when it is destroyed, or when the app asks to release unused pictures. A picture shown
/// much smaller than it is (a full-size watermark in the event header, a sketch in its preview) goes up
/// halved as often as it stays at least as large as it is drawn, and again larger if it is drawn
/// larger later: the software renderer keeps every texture in the process's memory, and a full-size
/// sketch with its mipmaps is 18 MB there.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may stay undrawn before it is released.</summary>
    public const int GraceFrames = 30;

    private readonly Dictionary<RgbaImage, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private readonly Assets _assets;

    public TextureCache(Assets assets)
    {
        _assets = assets;
        _assets.ReleaseRequested += ReleaseUnused;
    }

    /// <summary>Number of textures on the GPU now.</summary>
    public int Count => _entries.Count;

    /// <summary>The most a picture is halved on its way up (a sixteenth of each side).</summary>
    public const int MaxShrink = 4;

    /// <summary>
    /// The texture of <paramref name="image"/> for drawing it at <paramref name="drawnScale"/> window pixels
    /// per picture pixel (1 or more: at full size), uploading it when needed; null for a destroyed image.
    /// The texture may be smaller than the picture: <see cref="Shrink"/> says by how many halvings.
    /// </summary>
    public Texture2D? Get(RgbaImage image, float drawnScale = 1)
    {
        if (image.IsDestroyed)
        {
            Release(image);
            return null;
        }

        var shrink = Shrink(image.Width, image.Height, drawnScale);
        if (_entries.TryGetValue(image, out var entry))
        {
            if (entry.Version != image.Version || shrink < entry.Shrink)
            {
                // A new picture in the buffer, or drawn larger than its texture: up again at the size needed now.
                Raylib.UnloadTexture(entry.Texture);
                entry.Texture = Upload(image, shrink);
                entry.Shrink = shrink;
                entry.Version = image.Version;
            }

            entry.LastDrawn = _frame;
            return entry.Texture;
        }

        entry = new Entry { Texture = Upload(image, shrink), Shrink = shrink, Version = image.Version, LastDrawn = _frame };
        _entries[image] = entry;
        return entry.Texture;
    }

    /// <summary>
    /// How many times a picture of <paramref name="width"/> x <paramref name="height"/> drawn at
    /// <paramref name="drawnScale"/> may be halved and still be at least as large as drawn (small
    /// pictures, under 512 pixels a side, stay as they are).
    /// </summary>
    public static int Shrink(int width, int height, float drawnScale)
    {
        var shrink = 0;
        while (shrink < MaxShrink && drawnScale * (1 << (shrink + 1)) <= 1 && Math.Min(width, height) >> (shrink + 1) >= 256)
        {
            shrink++;
        }

        return shrink;
    }

    /// <summary>Ends a frame: textures not drawn for <see cref="GraceFrames"/> frames are released.</summary>
    public void EndFrame()
    {
        foreach (var (image, entry) in _entries.ToList())
        {
            if (image.IsDestroyed || _frame - entry.LastDrawn > GraceFrames)
            {
                Release(image);
            }
        }

        _frame++;
    }

    /// <summary>
    /// Releases every texture that was drawn neither in the frame being drawn nor in the last one drawn: the
    /// app asks during a frame, before that frame is drawn, and what is on screen must not be uploaded
    /// again (with its mipmaps) on the frames that follow.
    /// </summary>
    public void ReleaseUnused()
    {
        foreach (var (image, entry) in _entries.ToList())
        {
            if (image.IsDestroyed || entry.LastDrawn < _frame - 1)
            {
                Release(image);
            }
        }
    }

    public void Dispose()
    {
        _assets.ReleaseRequested -= ReleaseUnused;
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        _entries.Clear();
    }

    private void Release(RgbaImage image)
    {
        if (_entries.Remove(image, out var entry))
        {
            Raylib.UnloadTexture(entry.Texture);
        }
    }

    private static Texture2D Upload(RgbaImage image, int shrink)
    {
        // Both sides store rows top first, so the buffer goes up as it is (or halved, row by row).
        var (pixels, width, height) = shrink == 0 ? (image.Pixels, image.Width, image.Height) : PictureHalving.Halve(image.Pixels, image.Width, image.Height, shrink);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var raw = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(raw);
            Mipmaps(ref texture);
            return texture;
        }
        finally
        {
            handle.Free();
        }
    }

    private static void Mipmaps(ref Texture2D texture)
    {
        // Large pictures (full-size sketches) are shown much smaller than they are: mipmaps keep them smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Shrink;
        public int Version;
        public long LastDrawn;
    }
}
