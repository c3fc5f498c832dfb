/*
 * Checks the bytes that MultipartForm produces. One test compares the raw text with the expected
 * headers and then parses the same bytes with the ASP.NET Core multipart reader through ReadParts,
 * so that both the exact wording and its meaning to a real parser are covered. The other shows how
 * special characters in a file name are written.
 */
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Quorvel.Tests.Net;

public sealed class MultipartFormTests
{
    [Fact]
    public void PartsGoOnTheWireInOrderWithExactNamesFileNamesAndTypes()
    {
        var video = Path.GetTempFileName();
        File.WriteAllBytes(video, [1, 2, 3, 4, 5]);
        try
        {
            var form = new MultipartForm()
                .AddText("event_id", "7")
                .AddText("email", "zoë@example.org")
                .AddFile("image", "image.dat", "application/octet-stream", [0xFF, 0xD8, 0xFF])
                .AddFileFromPath("video", video, "video/quicktime", video)
                .AddText("eventTag", "");

            var body = form.ToBytes();
            var wire = Encoding.UTF8.GetString(body);

            Assert.Contains("Content-Disposition: form-data; name=\"event_id\"\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n7\r\n", wire, StringComparison.Ordinal);
            Assert.Contains("Content-Disposition: form-data; name=\"image\"; filename=\"image.dat\"\r\nContent-Type: application/octet-stream\r\n", wire, StringComparison.Ordinal);
            // The file name sent is the full path passed as the second argument, not just its last
            // part.
            Assert.Contains($"Content-Disposition: form-data; name=\"video\"; filename=\"{video}\"\r\nContent-Type: video/quicktime\r\n", wire, StringComparison.Ordinal);
            // The two dashes after the boundary mark the end of the form; without them a reader
            // would expect another part.
            Assert.EndsWith("--" + form.Boundary + "--\r\n", wire, StringComparison.Ordinal);

            var parts = ReadParts(form.Boundary, body);
            Assert.Equal(["event_id", "email", "image", "video", "eventTag"], parts.Select(p => p.Name));
            Assert.Equal("zoë@example.org", Encoding.UTF8.GetString(parts[1].Body));
            Assert.Equal([0xFF, 0xD8, 0xFF], parts[2].Body);
            Assert.Equal(video, parts[3].FileName);
            Assert.Equal([1, 2, 3, 4, 5], parts[3].Body);
            Assert.Empty(parts[4].Body);

            using var content = form.CreateContent();
            // CreateContent must announce the same length that ToBytes yields, although the video
            // comes from a path.
            Assert.Equal(body.Length, content.Headers.ContentLength);
        }
        finally
        {
            File.Delete(video);
        }
    }

    [Fact]
    public void AQuoteOrLineBreakInANameCannotEndTheHeader()
    {
        // Written raw, the quote would close the file name and the line break would start a header
        // of its own. As %22 and %0D%0A they stay inside the quoted value.
        var form = new MultipartForm().AddFile("video", "evil\"\r\nX-Injected: 1.mov", "video/quicktime", [1]);

        var wire = Encoding.UTF8.GetString(form.ToBytes());

        Assert.Contains("filename=\"evil%22%0D%0AX-Injected: 1.mov\"", wire, StringComparison.Ordinal);
        Assert.DoesNotContain("\r\nX-Injected", wire, StringComparison.Ordinal);
    }

    private static List<(string Name, string? FileName, byte[] Body)> ReadParts(string boundary, byte[] body)
    {
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        var parts = new List<(string, string?, byte[])>();
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            using var buffer = new MemoryStream();
            // The reader moves forward through one stream, so a part's body has to be copied out
            // before the next part is asked for.
            section.Body.CopyTo(buffer);
            // The parsed header keeps the quotes around its values, hence the Trim. A text part
            // has no file name and gives null.
            parts.Add((disposition.Name.Value!.Trim('"'), disposition.FileName.Value?.Trim('"'), buffer.ToArray()));
        }

        return parts;
    }
}
