using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel;

/// <summary>
/// A multipart/form-data body (RFC 7578) built part by part, in order. Text parts are UTF-8 with
/// "text/plain; charset=utf-8"; file parts carry their file name and content type. Each part's
/// Content-Disposition is exactly <c>form-data; name="..."</c>, plus <c>; filename="..."</c> for files,
/// so the server sees names and file names as given. A file part may stream from a path, so a large
/// video never has to sit in memory.
/// </summary>
public sealed class MultipartForm
{
    private const string TextContentType = "text/plain; charset=utf-8";
    private static readonly byte[] CrLf = "\r\n"u8.ToArray();
    private readonly List<FormPart> _parts = [];

    public MultipartForm()
    {
        Boundary = "quorvel-form-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    /// <summary>The boundary between parts: random, so that it never occurs in the content.</summary>
    public string Boundary { get; }

    public IReadOnlyList<FormPart> Parts => _parts;

    /// <summary>The value of the Content-Type header that goes with this body.</summary>
    public string ContentType => "multipart/form-data; boundary=" + Boundary;

    /// <summary>Adds a text part.</summary>
    public MultipartForm AddText(string name, string value)
    {
        _parts.Add(new FormPart(name, value ?? "", null, TextContentType, null, null));
        return this;
    }

    /// <summary>Adds a file part whose content is in memory.</summary>
    public MultipartForm AddFile(string name, string fileName, string contentType, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _parts.Add(new FormPart(name, null, fileName, contentType, content, null));
        return this;
    }

    /// <summary>
    /// Adds a file part streamed from <paramref name="path"/> when the form is sent. With
    /// <paramref name="length"/>, exactly that many bytes are sent (the file as it was when it was checked).
    /// </summary>
    public MultipartForm AddFileFromPath(string name, string fileName, string contentType, string path, long? length = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(length ?? 0, nameof(length));
        _parts.Add(new FormPart(name, null, fileName, contentType, null, path, length));
        return this;
    }

    /// <summary>The whole body in memory (files from disk read in); for small forms and for checks.</summary>
    public byte[] ToBytes()
    {
        using var body = CreateContent();
        using var stream = new MemoryStream();
        body.CopyTo(stream, null, CancellationToken.None);
        return stream.ToArray();
    }

    /// <summary>A body that writes this form each time it is sent and counts the bytes written.</summary>
    internal FormBody CreateContent() => new(this);

    /// <summary>
    /// The header block of one part. A quote, CR or LF in a name is percent-encoded as RFC 7578 asks,
    /// so that no value can end the header or add one of its own.
    /// </summary>
    internal byte[] HeaderOf(FormPart part)
    {
        var header = new StringBuilder();
        header.Append("--").Append(Boundary).Append("\r\n");
        header.Append("Content-Disposition: form-data; name=\"").Append(Escape(part.Name)).Append('"');
        if (part.FileName is not null)
        {
            header.Append("; filename=\"").Append(Escape(part.FileName)).Append('"');
        }

        header.Append("\r\nContent-Type: ").Append(StripLineBreaks(part.ContentType)).Append("\r\n\r\n");
        return Encoding.UTF8.GetBytes(header.ToString());
    }

    internal byte[] Closing() => Encoding.ASCII.GetBytes("--" + Boundary + "--\r\n");

    internal static byte[] LineEnd => CrLf;

    private static string Escape(string value) =>
        value.Replace("\"", "%22", StringComparison.Ordinal)
            .Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    private static string StripLineBreaks(string value) =>
        value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
}
