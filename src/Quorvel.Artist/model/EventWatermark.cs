using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// An event's watermark as the app holds it between orders: its picture file (PNG as the server sent
/// it, or as the device stored it) and a small copy that the event header shows. The full-size picture
/// (13.5 MB at 1590 x 2120) is decoded only while an order is stamped, so the idle app does not hold it.
/// Immutable.
/// </summary>
public sealed class EventWatermark
{
    /// <summary>The largest size of the header's copy: larger than the header ever shows it, also on a dense screen.</summary>
    public const int PreviewMaxWidth = 480;

    /// <inheritdoc cref="PreviewMaxWidth"/>
    public const int PreviewMaxHeight = 640;

    private readonly byte[] _file;

    private EventWatermark(byte[] file, int width, int height, Sprite preview)
    {
        _file = file;
        Width = width;
        Height = height;
        Preview = preview;
    }

    /// <summary>The picture's file: a PNG (or JPEG) of the full-size watermark.</summary>
    public ReadOnlyMemory<byte> File => _file;

    /// <summary>The full-size picture's width, in pixels.</summary>
    public int Width { get; }

    /// <summary>The full-size picture's height, in pixels.</summary>
    public int Height { get; }

    /// <summary>The copy the event header shows: the whole picture, at most <see cref="PreviewMaxWidth"/> x <see cref="PreviewMaxHeight"/>.</summary>
    public Sprite Preview { get; }

    /// <summary>
    /// The watermark of a decoded <paramref name="picture"/>: its file is the PNG it was decoded from when
    /// it kept it, otherwise a PNG made of its pixels. The picture itself is not kept.
    /// </summary>
    public static EventWatermark FromPicture(RgbaImage picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ObjectDisposedException.ThrowIf(picture.IsDestroyed, picture);
        return FromPicture(picture, picture.SourcePng is { } png ? png.ToArray() : ImageCodecs.EncodePng(picture));
    }

    /// <summary>
    /// The watermark in a picture <paramref name="file"/>, or null, saying why (as
    /// <see cref="ImageCodecs.Decode(ReadOnlySpan{byte}, out string?)"/> does), when the file is not a whole
    /// picture. The full-size picture decoded to check it is not kept.
    /// </summary>
    public static EventWatermark? FromFile(byte[] file, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        return ImageCodecs.Decode(file, out problem) is { } picture ? FromPicture(picture, file) : null;
    }

    /// <summary>
    /// The full-size picture, decoded now (about as long as decoding the sketch takes); null when the
    /// file cannot be decoded. The caller owns it and may drop it once the order is stamped.
    /// </summary>
    public RgbaImage? Decode() => ImageCodecs.Decode(_file);

    private static EventWatermark FromPicture(RgbaImage picture, byte[] file)
    {
        var (width, height) = PreviewSize(picture.Width, picture.Height);
        var preview = width == picture.Width && height == picture.Height ? picture.Clone() : PictureScaler.Scale(picture, width, height);
        preview.Name = picture.Name;
        return new EventWatermark(file, picture.Width, picture.Height, Sprite.Whole(preview));
    }

    private static (int Width, int Height) PreviewSize(int width, int height)
    {
        var scale = Math.Min(1.0, Math.Min(PreviewMaxWidth / (double)width, PreviewMaxHeight / (double)height));
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }
}
