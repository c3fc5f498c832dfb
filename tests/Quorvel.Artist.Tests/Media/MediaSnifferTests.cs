/*
 * Checks how a media type is chosen from a file's leading bytes and its name, and how a type is
 * matched against a filter. The first theory writes headers as short text patterns, which Bytes
 * turns into the arrays given to MediaSniffer.Sniff; an expected null means that no type was
 * recognised.
 */
using System.Text;

namespace Quorvel.Tests.Media;

public sealed class MediaSnifferTests
{
    [Theory]
    [InlineData("89 'PNG' 0D 0A 1A 0A", "x.jpg", "image/png")]
    [InlineData("FF D8 FF E0", "x.png", "image/jpeg")]
    [InlineData("'RIFF' 00 00 00 00 'WEBP'", "x", "image/webp")]
    [InlineData("'RIFF' 00 00 00 00 'AVI '", "x", "video/x-msvideo")]
    [InlineData("1A 45 DF A3 00 'webm'", "x.mkv", "video/webm")]
    [InlineData("1A 45 DF A3 00 'matroska'", "x", "video/x-matroska")]
    [InlineData("00 00 00 14 'ftypqt  '", "x.mp4", "video/quicktime")]
    [InlineData("00 00 00 14 'ftypM4V '", "x", "video/x-m4v")]
    [InlineData("00 00 00 14 'ftypisom'", "x", "video/mp4")]
    [InlineData("00 00 00 08 'wide'", "x", "video/quicktime")]
    [InlineData("00 00 00 14 'ftypheic'", "x.heic", null)]
    [InlineData("'hello'", "clip.MOV", "video/quicktime")]
    [InlineData("'hello'", "sketch.png", null)]
    [InlineData("", "notes.txt", null)]
    public void ContentDecidesAndAVideoExtensionOnlyWhenTheContentSaysNothing(string header, string name, string? mime) =>
        Assert.Equal(mime, MediaSniffer.Sniff(Bytes(header), name));

    [Theory]
    [InlineData("image/png", "image/png", true)]
    [InlineData("image/jpeg", "image/png", false)]
    [InlineData("image/jpeg", "image/*", true)]
    [InlineData("video/webm", "video/*", true)]
    [InlineData("image/png", "video/*", false)]
    [InlineData("video/mp4", "*/*", true)]
    [InlineData(null, "*/*", false)]
    public void FiltersTakeExactTypesFamiliesAndEverything(string? mime, string filter, bool matches) =>
        Assert.Equal(matches, MediaSniffer.Matches(mime, filter));

    /// <summary>
    /// Quoted text becomes ASCII and a pair of capital hex digits one byte, so 00 00 00 14 'ftypqt
    /// ' gives 4 + 8 = 12 bytes. The quoted form comes first in the regex, which keeps spaces and
    /// hex-like letters inside quotes literal; whatever fits neither form is skipped, and an empty
    /// pattern gives an empty array.
    /// </summary>
    private static byte[] Bytes(string pattern)
    {
        var bytes = new List<byte>();
        foreach (var part in System.Text.RegularExpressions.Regex.Matches(pattern, "'[^']*'|[0-9A-F]{2}").Select(m => m.Value))
        {
            bytes.AddRange(part.StartsWith('\'') ? Encoding.ASCII.GetBytes(part.Trim('\'')) : [Convert.ToByte(part, 16)]);
        }

        return [.. bytes];
    }
}
