/*
 * Streams a multipart form as an HTTP request body, part by part, so a file is copied through a
 * small buffer and not loaded whole. HttpClient asks TryComputeLength for the size and calls a
 * SerializeToStream overload to write; these lead to one async loop. The length sum and that loop
 * must count the same bytes: header, content and line end for each part, then the closing. Writes
 * go through WriteAsync, which keeps the running count that BytesSent reports.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel;

/// <summary>The HTTP body of a <see cref="MultipartForm"/>, with a count of bytes sent so far.</summary>
internal sealed class FormBody : HttpContent
{
    private readonly MultipartForm _form;
    /// <summary>
    /// Updated by the sending code and read through BytesSent, possibly from another thread, hence
    /// the Interlocked access.
    /// </summary>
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
        // Serializing the body again starts the count afresh, so it does not add up over repeated
        // sends.
        Interlocked.Exchange(ref _sent, 0);
        foreach (var part in _form.Parts)
        {
            await WriteAsync(stream, _form.HeaderOf(part), cancellationToken).ConfigureAwait(false);
            if (part.FilePath is not null)
            {
                await using var file = Quorvel.Ui.Files.RegularFile.OpenRead(part.FilePath, OrderForms.MaxVideoBytes, out _);
                var buffer = new byte[81920];
                // A known length caps the copy, so bytes appended to the file later are not sent:
                // with 100000, the reads ask for at most 81920 and then, if that was filled,
                // 18080. Without one, the file is read to its end.
                var left = part.FileLength ?? long.MaxValue;
                int read;
                while (left > 0 && (read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken).ConfigureAwait(false)) > 0)
                {
                    await WriteAsync(stream, buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                    left -= read;
                }

                // The announced length included these bytes, so a short file has to fail here and
                // not go on to the next part.
                if (part.FileLength is not null && left > 0)
                {
                    throw new IOException("The file " + part.FilePath + " became shorter while it was being sent.");
                }
            }
            else
            {
                // Bytes win over text, and null text counts as empty; TryComputeLength makes the
                // same choice.
                var content = part.Bytes ?? System.Text.Encoding.UTF8.GetBytes(part.Text ?? "");
                await WriteAsync(stream, content, cancellationToken).ConfigureAwait(false);
            }

            await WriteAsync(stream, MultipartForm.LineEnd, cancellationToken).ConfigureAwait(false);
        }

        await WriteAsync(stream, _form.Closing(), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Serves synchronous sends by blocking the calling thread until the async loop ends.
    /// </summary>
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
        // Added only after the write completes, so a failed write is not counted; headers, line
        // ends and the closing count too.
        Interlocked.Add(ref _sent, bytes.Length);
    }
}
