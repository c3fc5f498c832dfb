using System.Runtime.InteropServices;
using Quorvel.Ui.Images;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// GPU textures made from the app's image buffers only while they are shown: uploaded on first draw,
/// uploaded again when the image's version changes, and released once the image has not been drawn for a
/// short while, when it is destroyed, or when the app asks to release unused pictures.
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

    /// <summary>The texture of <paramref name="image"/>, uploading it when needed; null for a destroyed image.</summary>
    public Texture2D? Get(RgbaImage image)
    {
        if (image.IsDestroyed)
        {
            Release(image);
            return null;
        }

        if (_entries.TryGetValue(image, out var entry))
        {
            if (entry.Version != image.Version)
            {
                if (entry.Texture.Width == image.Width && entry.Texture.Height == image.Height)
                {
                    Raylib.UpdateTexture(entry.Texture, image.Pixels);
                    Mipmaps(ref entry.Texture);
                }
                else
                {
                    Raylib.UnloadTexture(entry.Texture);
                    entry.Texture = Upload(image);
                }

                entry.Version = image.Version;
            }

            entry.LastDrawn = _frame;
            return entry.Texture;
        }

        entry = new Entry { Texture = Upload(image), Version = image.Version, LastDrawn = _frame };
        _entries[image] = entry;
        return entry.Texture;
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

    private static Texture2D Upload(RgbaImage image)
    {
        // Both sides store rows top first, so the buffer goes up as it is.
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            var raw = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = image.Width,
                Height = image.Height,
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
        public int Version;
        public long LastDrawn;
    }
}
