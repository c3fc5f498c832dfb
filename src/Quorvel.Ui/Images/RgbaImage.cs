namespace Quorvel.Ui.Images;

/// <summary>
/// An RGBA picture with 8 bits per channel, owned by the app and independent of any window library.
/// Pixels are stored top row first (as image files store them); <see cref="GetPixel"/> and
/// <see cref="SetPixel"/> address them with (0, 0) at the lower-left corner and y growing upward.
/// </summary>
public sealed class RgbaImage
{
    private byte[] _pixels;

    public RgbaImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps an existing top-row-first RGBA buffer of exactly width x height x 4 bytes.</summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels, top row first, four bytes (R, G, B, A) a pixel.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Grows by one each time the pixels are committed, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="Destroy"/> has run; a destroyed image counts as no image.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>An optional name, for logs and debugging.</summary>
    public string? Name { get; set; }

    /// <summary>
    /// The PNG file this image was decoded from (see <see cref="ImageCodecs.DecodeKeepingPng"/>), while
    /// its pixels have not been committed since: a writer of the image's PNG may copy these bytes, which
    /// decode to exactly these pixels, instead of encoding them again. Null when no file was kept, or
    /// once the pixels have changed (<see cref="Apply"/>, <see cref="Replace"/>, <see cref="Destroy"/>).
    /// Code that writes into <see cref="Pixels"/> commits with <see cref="Apply"/>, as it must for the
    /// screen.
    /// </summary>
    public ReadOnlyMemory<byte>? SourcePng => _sourcePng is { } png && _sourceVersion == Version ? new ReadOnlyMemory<byte>(png) : default(ReadOnlyMemory<byte>?);

    private byte[]? _sourcePng;
    private int _sourceVersion;

    /// <summary>Keeps <paramref name="png"/>, the file these pixels were just decoded from.</summary>
    internal void KeepSourcePng(byte[] png)
    {
        _sourcePng = png;
        _sourceVersion = Version;
    }

    /// <summary>Whether <paramref name="image"/> is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(RgbaImage? image) => image is null || image.IsDestroyed;

    /// <summary>Reads a pixel as four channels in 0..1, with (0, 0) at the lower-left corner.</summary>
    public PixelColor GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new PixelColor(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Writes a pixel from four channels in 0..1, with (0, 0) at the lower-left corner.</summary>
    public void SetPixel(int x, int y, PixelColor color)
    {
        var i = Index(x, y);
        _sourcePng = null;
        _pixels[i] = PixelColor.ToByte(color.R);
        _pixels[i + 1] = PixelColor.ToByte(color.G);
        _pixels[i + 2] = PixelColor.ToByte(color.B);
        _pixels[i + 3] = PixelColor.ToByte(color.A);
    }

    /// <summary>Byte offset of pixel (x, y), lower-left origin.</summary>
    public int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width} x {Height}.");
        }

        return (((Height - 1 - y) * Width) + x) * 4;
    }

    /// <summary>Commits pixel changes (marks them for upload to the screen).</summary>
    public void Apply()
    {
        Version++;
        _sourcePng = null;
    }

    /// <summary>Replaces size and pixels at once, as a load of an image file into this image does.</summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        if (pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        Version++;
        _sourcePng = null;
    }

    /// <summary>A new image with the same size and pixels.</summary>
    public RgbaImage Clone() => new(Width, Height, (byte[])_pixels.Clone()) { Name = Name };

    /// <summary>Frees the pixels; the image then counts as gone.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _pixels = [];
        Version++;
        _sourcePng = null;
    }
}

/// <summary>One pixel as four channels in the range 0 to 1.</summary>
public readonly record struct PixelColor(float R, float G, float B, float A)
{
    internal static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
