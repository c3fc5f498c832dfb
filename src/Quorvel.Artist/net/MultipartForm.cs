using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel;

/// <summary>One part of a <see cref="MultipartForm"/>: a text value, or a file from memory or from disk.</summary>
public sealed class FormPart
{
    internal FormPart(string name, string? text, string? fileName, string contentType, byte[]? bytes, string? path, long? fileLength = null)
    {
        Name = name;
        Text = text;
        FileName = fileName;
        ContentType = contentType;
        Bytes = bytes;
        FilePath = path;
        FileLength = fileLength;
    }

    public string Name { get; }

    /// <summary>The value of a text part; null for a file part.</summary>
    public string? Text { get; }

    /// <summary>The file name sent with a file part; null for a text part.</summary>
    public string? FileName { get; }

    public string ContentType { get; }

    /// <summary>The content of a file part held in memory.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The file whose content a file part streams from disk when it is sent.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// When set, exactly this many bytes of <see cref="FilePath"/> are sent: the file as it was when its
    /// length was taken. A file that has become shorter by then fails the send.
    /// </summary>
    public long? FileLength { get; }

    public bool IsFile => FileName is not null;
}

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

/// <summary>The HTTP body of a <see cref="MultipartForm"/>, with a count of bytes sent so far.</summary>
internal sealed class FormBody : HttpContent
{
    private readonly MultipartForm _form;
    private long _sent;

    public FormBody(MultipartForm form)
    {
        _form = form;
        Headers.ContentType = MediaTypeHeaderValue.Parse(form.ContentType);
    }

    /// <summary>Bytes of the body written to the connection so far.</summary>
    public long BytesSent => Interlocked.Read(ref _sent);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _sent, 0);
        foreach (var part in _form.Parts)
        {
            await WriteAsync(stream, _form.HeaderOf(part), cancellationToken).ConfigureAwait(false);
            if (part.FilePath is not null)
            {
                await using var file = new FileStream(part.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
                var buffer = new byte[81920];
                var left = part.FileLength ?? long.MaxValue;
                int read;
                while (left > 0 && (read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken).ConfigureAwait(false)) > 0)
                {
                    await WriteAsync(stream, buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                    left -= read;
                }

                if (part.FileLength is not null && left > 0)
                {
                    throw new IOException("The file " + part.FilePath + " became shorter while it was being sent.");
                }
            }
            else
            {
                var content = part.Bytes ?? System.Text.Encoding.UTF8.GetBytes(part.Text ?? "");
                await WriteAsync(stream, content, cancellationToken).ConfigureAwait(false);
            }

            await WriteAsync(stream, MultipartForm.LineEnd, cancellationToken).ConfigureAwait(false);
        }

        await WriteAsync(stream, _form.Closing(), cancellationToken).ConfigureAwait(false);
    }

    protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
        SerializeToStreamAsync(stream, context, cancellationToken).GetAwaiter().GetResult();

    protected override bool TryComputeLength(out long length)
    {
        length = 0;
        foreach (var part in _form.Parts)
        {
            length += _form.HeaderOf(part).Length + MultipartForm.LineEnd.Length;
            if (part.FileLength is { } known)
            {
                length += known;
            }
            else if (part.FilePath is not null)
            {
                try
                {
                    length += new FileInfo(part.FilePath).Length;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    // Unknown: the body goes out chunked, and reading the file reports the fault.
                    length = 0;
                    return false;
                }
            }
            else
            {
                length += part.Bytes?.Length ?? System.Text.Encoding.UTF8.GetByteCount(part.Text ?? "");
            }
        }

        length += _form.Closing().Length;
        return true;
    }

    private async ValueTask WriteAsync(Stream stream, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        Interlocked.Add(ref _sent, bytes.Length);
    }
}
