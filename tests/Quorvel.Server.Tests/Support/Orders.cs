using System.Net.Http.Headers;
using System.Text;

namespace Quorvel.Server.Tests.Support;

/// <summary>Builds order forms the way the app sends them, so that tests can break one thing at a time.</summary>
internal static class Orders
{
    /// <summary>Enough of a JPEG for the server's check: the start-of-image marker, some bytes, the end marker.</summary>
    public static byte[] Jpeg => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0xFF, 0xD9];

    public const string Stamp = "720241224101500123";

    /// <summary>The eleven parts of a valid order, in order.</summary>
    public static List<FormPart> Valid(string tag = "Ab3dE9xYz", byte[]? video = null, string stamp = Stamp) =>
    [
        FormPart.Text("event_id", "412"),
        FormPart.Text("is_hi_res", "1"),
        FormPart.Text("artistID", "7"),
        FormPart.Text("email", "customer@example.com"),
        FormPart.Text("videoURL", $"event-{stamp}.mp4"),
        FormPart.Text("imageURL", $"event-image-{stamp}.jpg"),
        FormPart.Text("imageThumbURL", $"event-image-thumb-{stamp}.jpg"),
        FormPart.Text("imageNoWatermark", $"event-image-no-watermark-{stamp}.jpg"),
        new("image", Jpeg, "image.dat", "application/octet-stream"),
        new("video", video ?? Encoding.ASCII.GetBytes("not much of a video"), "/home/artist/Videos/drawing 1.mov", "video/quicktime"),
        FormPart.Text("eventTag", tag),
    ];

    public static MultipartFormDataContent Content(IEnumerable<FormPart> parts)
    {
        var form = new MultipartFormDataContent("order-boundary-5f2c");
        foreach (var part in parts)
        {
            var content = new ByteArrayContent(part.Bytes);
            if (part.ContentType is not null)
            {
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType);
            }
            if (part.FileName is null)
            {
                form.Add(content, part.Name);
            }
            else
            {
                form.Add(content, part.Name, part.FileName);
            }
        }
        return form;
    }

    public static Task<HttpResponseMessage> PostAsync(HttpClient client, IEnumerable<FormPart> parts) =>
        client.PostAsync("artist/app/event/submit", Content(parts));
}
