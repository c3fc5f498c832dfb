using Quorvel.Ui.Images;

namespace Quorvel;

public static partial class Utilities
{
    /// <summary>The JPEG quality of every uploaded sketch (0 to 100 scale).</summary>
    public const int JpegQuality = 75;

    /// <summary>
    /// The JPEG file (quality 75) of <paramref name="source"/>, which is left unchanged. Ends by asking
    /// the platform to release unreferenced pictures, so call it on the main loop; work off the loop
    /// uses <see cref="ImageCodecs.EncodeJpeg"/> with <see cref="JpegQuality"/> instead.
    /// </summary>
    public static byte[] ToJPG(RgbaImage source, Assets? assets = null)
    {
        ArgumentNullException.ThrowIfNull(source);

        // Our images are always readable and the encoder only reads the buffer, so no copy is needed.
        var jpeg = ImageCodecs.EncodeJpeg(source, JpegQuality);
        assets?.ReleaseUnused();
        return jpeg;
    }

    /// <summary>Standard Base64 of the image's lossless PNG file; null for no image or a destroyed one.</summary>
    public static string? ToBase64String(RgbaImage? texture) =>
        RgbaImage.IsNullOrDestroyed(texture) ? null : Convert.ToBase64String(ImageCodecs.EncodePng(texture!));

    /// <summary>Standard Base64 of the bytes (standard alphabet, "=" padding, no line breaks).</summary>
    public static string ToBase64String(byte[] textureData) => Convert.ToBase64String(textureData);

    /// <summary>
    /// Decodes Base64 text of a PNG or JPEG file into a new image at the file's own size. Text that is not
    /// Base64 throws the decoder's <see cref="FormatException"/>; bytes that are not a picture give a
    /// transparent 100 x 100 image.
    /// </summary>
    public static RgbaImage ToTexture2D(string savedTextureString)
    {
        var bytes = Convert.FromBase64String(savedTextureString);
        var image = new RgbaImage(100, 100);
        if (ImageCodecs.Decode(bytes) is { } decoded)
        {
            image.Replace(decoded.Width, decoded.Height, decoded.Pixels);
        }

        return image;
    }

    /// <summary>The bytes of standard Base64 text; throws <see cref="FormatException"/> for anything else.</summary>
    public static byte[] ToByteArray(string str) => Convert.FromBase64String(str);

    /// <summary>
    /// Decodes Base64 text of a picture; null, with <paramref name="problem"/> saying why, when it is not
    /// Base64 or not a whole picture within the pixel limit (see <see cref="ImageCodecs.Decode(ReadOnlySpan{byte}, out string?)"/>).
    /// </summary>
    internal static RgbaImage? TryDecodeBase64Image(string text, out string? problem) =>
        TryFromBase64(text, out problem) is { } bytes ? ImageCodecs.Decode(bytes, out problem) : null;

    /// <summary>An event's watermark in Base64 text (see <see cref="TryDecodeBase64Image"/>): its file kept, its header's copy made.</summary>
    internal static EventWatermark? TryDecodeBase64Watermark(string text, out string? problem) =>
        TryFromBase64(text, out problem) is { } bytes ? EventWatermark.FromFile(bytes, out problem) : null;

    private static byte[]? TryFromBase64(string text, out string? problem)
    {
        problem = "it is empty";
        if (text.Length == 0)
        {
            return null;
        }

        var bytes = new byte[(text.Length / 4 * 3) + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var written))
        {
            problem = "it is not Base64 text";
            return null;
        }

        problem = null;
        return bytes[..written];
    }
}
