using System.Text;
using Quorvel.Ui.Files;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Writes an order file (the eight fields of <see cref="OrderFileFormat.OrderFileText"/>, escaped the same way)
/// to a stream with its picture encoded on the way: the sketch's PNG goes through Base64 straight into
/// the file, band after band, so neither the PNG nor its Base64 text is ever held whole in memory; a
/// sketch that still holds the PNG file it was picked as (<see cref="RgbaImage.SourcePng"/>) is written
/// with that file, so its PNG is never made twice. Otherwise the bytes are exactly those of the text
/// <see cref="OrderFileFormat.OrderFileText"/> gives. It touches no app
/// state, so it runs off the main loop.
/// </summary>
internal static class OrderFileWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes the order file to <paramref name="output"/>; a null or destroyed image gives an empty picture
    /// field. Returns where the name ends and the picture lies in what was written.
    /// </summary>
    public static Written Write(Stream output, string cacheName, string? eventId, int isHiRes, string? artistId, string? email, RgbaImage? image, string? video, string? submissionId)
    {
        ArgumentNullException.ThrowIfNull(output);

        // The fields around the picture, as the text form writes them: the picture is the sixth field, so
        // it starts after the fifth separator (no other field can hold one, escaped or not).
        var text = OrderFileFormat.OrderFileText(cacheName, eventId, isHiRes, artistId, email, null, video, submissionId);
        var pictureAt = 0;
        for (var field = 0; field < 5; field++)
        {
            pictureAt = text.IndexOf('|', pictureAt) + 1;
        }

        var head = Utf8.GetBytes(text[..pictureAt]);
        output.Write(head);
        long pictureLength = 0;
        if (!RgbaImage.IsNullOrDestroyed(image))
        {
            using var base64 = new Base64WriteStream(output);
            if (image!.SourcePng is { } png)
            {
                // The sketch's own PNG file, as picked: the same pixels, without encoding them again.
                base64.Write(png.Span);
            }
            else
            {
                ImageCodecs.EncodePng(image, base64);
            }

            base64.Complete();
            pictureLength = (base64.Length + 2) / 3 * 4;
        }

        output.Write(Utf8.GetBytes(text[pictureAt..]));
        return new Written(Array.IndexOf(head, (byte)'|'), head.Length, head.Length + pictureLength);
    }

    /// <summary>Where, in a file written by <see cref="Write"/>, the cache name ends (its "|") and the picture starts and ends.</summary>
    internal readonly record struct Written(long NameEnd, long PictureStart, long PictureEnd);
}
