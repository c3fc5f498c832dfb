using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Quorvel.Server;

/// <summary>
/// One order as it is read: the parts so far and the files being written. Text parts go into memory
/// (small, capped), the sketch and the video straight to files, so a video of any size never sits in
/// memory; part headers are read within a budget, so that a header without a line end cannot either.
/// </summary>
internal sealed class OrderReader(HttpContext context, ServerState state, ILogger logger)
{
    private readonly List<ReceivedPart> _parts = [];
    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);
    private string? _imageUpload;
    private string? _videoUpload;

    private CancellationToken Token => context.RequestAborted;

    public async Task<IResult> ReadAsync()
    {
        if (!MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            return await RejectAsync("not_multipart", "The order must be sent as multipart/form-data.", null);
        }
        // With two boundaries, which one the parts are separated by is anyone's guess: no reader
        // should pick one silently.
        if (type.Parameters.Count(p => p.Name.Equals("boundary", StringComparison.OrdinalIgnoreCase)) > 1)
        {
            return await RejectAsync("not_multipart", "The multipart/form-data content type names more than one boundary; an order is sent with exactly one.", null);
        }
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200)
        {
            return await RejectAsync("not_multipart", "The multipart/form-data content type has no usable boundary.", null);
        }

        var body = new HeaderBudgetStream(context.Request.Body);
        var index = 0;
        try
        {
            var reader = new MultipartReader(boundary, body)
            {
                HeadersLengthLimit = SubmitApi.MaxPartHeaderBytes,
                HeadersCountLimit = SubmitApi.MaxPartHeaders,
            };
            for (; ; index++)
            {
                body.Limit(SubmitApi.HeaderBudget);
                var section = await reader.ReadNextSectionAsync(Token);
                body.Unlimit();
                if (section is null)
                {
                    if (index < SubmitApi.Form.Count)
                    {
                        var missing = SubmitApi.Form[index];
                        return await RejectAsync("missing_part", $"The part \"{missing.Name}\" is missing (part {index + 1} of {SubmitApi.Form.Count}).", missing.Name);
                    }
                    break;
                }
                if (index >= SubmitApi.Form.Count)
                {
                    var extra = NameOf(section);
                    return await RejectAsync("extra_part", $"Unexpected part \"{extra}\" after \"eventTag\": an order has {SubmitApi.Form.Count} parts.", extra);
                }
                if (await ReadPartAsync(section, index, SubmitApi.Form[index]) is { } rejected)
                {
                    return rejected;
                }
            }
        }
        catch (OperationCanceledException) when (Token.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            Record("too_large", "The order is larger than the server accepts.");
            return JsonAnswer.Create(StatusCodes.Status413PayloadTooLarge, w => w.WriteString("error", "too_large"));
        }
        catch (IOException) when (Token.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (IOException)
        {
            // The body ended before the closing boundary (a connection cut mid-upload).
            return Reject("truncated_form", "The form ended before its closing boundary.", null);
        }
        catch (InvalidDataException) when (body.Exceeded)
        {
            var part = index < SubmitApi.Form.Count ? SubmitApi.Form[index].Name : null;
            return await RejectAsync("headers_too_large",
                $"The headers of part {index + 1} are longer than {SubmitApi.MaxPartHeaderBytes} bytes or have no line end.", part);
        }
        catch (InvalidDataException ex)
        {
            return await RejectAsync("malformed_form", $"The form could not be read: {ex.Message}", null);
        }
        // Outside the reading's error handling: a failure to file a complete form is the server's
        // (answered 500), not a fault of the form.
        return await StoreAsync();
    }

    /// <summary>Checks one part against its place in the form and reads it; returns the refusal, if any.</summary>
    private async Task<IResult?> ReadPartAsync(MultipartSection section, int index, ExpectedPart expected)
    {
        if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
            || !disposition!.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase) || Microsoft.Extensions.Primitives.StringSegment.IsNullOrEmpty(disposition!.Name))
        {
            return await RejectAsync("bad_part", $"Part {index + 1} is not a form-data part with a name (expected \"{expected.Name}\").", expected.Name);
        }
        var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
        if (name != expected.Name)
        {
            var known = SubmitApi.IndexOf(name);
            var (error, message) = known < 0
                ? ("unexpected_part", $"Unexpected part \"{name}\": part {index + 1} must be \"{expected.Name}\".")
                : known > index
                    ? ("missing_part", $"The part \"{expected.Name}\" is missing or out of place: part {index + 1} is \"{name}\".")
                    : ("misplaced_part", $"The part \"{name}\" is out of place: part {index + 1} must be \"{expected.Name}\".");
            return await RejectAsync(error, message, expected.Name);
        }

        var kind = disposition.FileName.HasValue || disposition.FileNameStar.HasValue ? PartKind.File : PartKind.Text;
        if (kind != expected.Kind)
        {
            return await RejectAsync("wrong_kind", expected.Kind == PartKind.File
                ? $"The part \"{name}\" must be a file part with a file name."
                : $"The part \"{name}\" must be a text field, not a file.", name);
        }
        var fileName = kind == PartKind.File
            ? HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value ?? ""
            : null;
        if (expected.FileName is { } wantedName && fileName != wantedName)
        {
            return await RejectAsync("wrong_file_name", $"The part \"{name}\" must have the file name \"{wantedName}\".", name);
        }
        // An order without a video is still an order: the app then sends the video part with an
        // empty file name (the path it had) and no bytes.
        if (kind == PartKind.File && string.IsNullOrEmpty(fileName) && name != "video")
        {
            return await RejectAsync("wrong_file_name", $"The part \"{name}\" must carry a file name.", name);
        }
        if (!ContentTypeFits(section.ContentType, expected))
        {
            return await RejectAsync("wrong_content_type", expected.ContentType is { } wantedType
                ? $"The part \"{name}\" must have the content type \"{wantedType}\"."
                : $"The text field \"{name}\" must be text/plain.", name);
        }

        return kind == PartKind.Text
            ? await ReadTextAsync(section, name)
            : await ReadFileAsync(section, name, fileName!);
    }

    private async Task<IResult?> ReadTextAsync(MultipartSection section, string name)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await section.Body.ReadAsync(chunk, Token)) > 0)
        {
            if (buffer.Length + n > SubmitApi.MaxTextBytes)
            {
                return await RejectAsync("part_too_large", $"The text field \"{name}\" is longer than {SubmitApi.MaxTextBytes} bytes.", name);
            }
            buffer.Write(chunk, 0, n);
        }
        var value = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        _parts.Add(new ReceivedPart(name, PartKind.Text, null, section.ContentType, buffer.Length));
        _fields[name] = value;
        // The names become names of stored files: only the order names the app makes are taken, so
        // that no order can name an event's picture or anything outside the bucket.
        if (OrderNames.Fields.Contains(name) && !OrderNames.Fits(name, value))
        {
            return await RejectAsync("bad_file_name", $"The part \"{name}\" must be an order name: {OrderNames.Describe(name)}.", name);
        }
        return null;
    }

    private async Task<IResult?> ReadFileAsync(MultipartSection section, string name, string fileName)
    {
        var upload = Path.Combine(state.UploadsDir, $"{Guid.NewGuid():N}.upload");
        if (name == "image")
        {
            _imageUpload = upload;
        }
        else
        {
            _videoUpload = upload;
        }
        var head = new byte[3];
        var headLength = 0;
        long length = 0;
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            await using var file = new FileStream(upload, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
            int n;
            while ((n = await section.Body.ReadAsync(chunk, Token)) > 0)
            {
                for (var i = 0; headLength < head.Length && i < n; i++)
                {
                    head[headLength++] = chunk[i];
                }
                await file.WriteAsync(chunk.AsMemory(0, n), Token);
                length += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        _parts.Add(new ReceivedPart(name, PartKind.File, fileName, section.ContentType, length));
        if (name == "image" && !(headLength == 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF))
        {
            return await RejectAsync("not_jpeg", "The part \"image\" is not a JPEG image.", name);
        }
        return null;
    }

    /// <summary>Files the sketch and the video under the order's names and records the order.</summary>
    private async Task<IResult> StoreAsync()
    {
        await state.SubmitGate.WaitAsync(Token);
        try
        {
            var imagePath = state.Objects.PathOf(ObjectStore.ImageBucket, _fields["imageURL"]);
            var videoPath = StorageNames.PathIn(state.VideosDir, _fields["videoURL"]);
            // A name already stored belongs to another order: it is never overwritten, and nothing of
            // this form is kept. Checked under the gate, so two orders with one name cannot both pass.
            var taken = File.Exists(imagePath) ? "imageURL" : File.Exists(videoPath) ? "videoURL" : null;
            if (taken is not null)
            {
                return Reject(StatusCodes.Status409Conflict, "name_taken",
                    $"The name \"{_fields[taken]}\" of the part \"{taken}\" is already stored; an order is sent under fresh names.", taken);
            }
            var fault = context.Features.Get<Fault>();
            if (fault?.Kind == FaultKind.StatusAfterImage)
            {
                // A server failing halfway: the sketch is in the bucket, the order is nowhere.
                state.Objects.PutFile(ObjectStore.ImageBucket, _fields["imageURL"], _imageUpload!, "image/jpeg");
                _imageUpload = null;
                logger.OrderNotFiled(fault);
                return InjectedStatus(fault.StatusCode);
            }
            var (sequence, duplicate) = state.Store.AddSubmission(_fields, _parts, imagePath, videoPath);
            // The files are filed only once the order is recorded: a sketch in the image bucket tells
            // a resubmitting app that the order arrived, so it must never stand for an unrecorded one.
            File.Move(_videoUpload!, videoPath, overwrite: true);
            _videoUpload = null;
            state.Objects.PutFile(ObjectStore.ImageBucket, _fields["imageURL"], _imageUpload!, "image/jpeg");
            _imageUpload = null;
            if (duplicate)
            {
                logger.RepeatStored(sequence);
            }
            else
            {
                logger.OrderStored(sequence);
            }
            if (fault?.Kind == FaultKind.StatusAfterFile)
            {
                logger.FiledOrderFailed(sequence, fault);
                return InjectedStatus(fault.StatusCode);
            }
            return JsonAnswer.Create(StatusCodes.Status200OK, w =>
            {
                w.WriteString("message", "Order received.");
                w.WriteNumber("order", sequence);
                w.WriteBoolean("duplicate", duplicate);
            });
        }
        finally
        {
            state.SubmitGate.Release();
        }
    }

    /// <summary>The answer of an injected status, the same as the status fault's.</summary>
    private static IResult InjectedStatus(int status) =>
        JsonAnswer.Create(status, w => w.WriteString("message", FormattableString.Invariant($"Injected status {status}.")));

    public void DeleteLeftovers()
    {
        foreach (var path in new[] { _imageUpload, _videoUpload })
        {
            if (path is not null && File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    /// <summary>Refuses the order; the rest of the body is read and dropped so the client gets the answer.</summary>
    private async Task<IResult> RejectAsync(string error, string message, string? part)
    {
        try
        {
            await context.Request.Body.CopyToAsync(Stream.Null, Token);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException)
        {
            // The body is broken or the client left; the answer may still reach a client that waits.
        }
        return Reject(error, message, part);
    }

    private IResult Reject(string error, string message, string? part) =>
        Reject(StatusCodes.Status400BadRequest, error, message, part);

    private IResult Reject(int status, string error, string message, string? part)
    {
        Record(error, message);
        return JsonAnswer.Create(status, w =>
        {
            w.WriteString("error", error);
            w.WriteString("message", message);
            if (part is not null)
            {
                w.WriteString("part", part);
            }
        });
    }

    private void Record(string error, string message)
    {
        state.Records.AddRejection(new RejectedSubmission(error, message, [.. _parts]));
        logger.OrderRefused(message);
    }

    private static bool ContentTypeFits(string? contentType, ExpectedPart expected)
    {
        if (expected.ContentType is null)
        {
            // Text fields: plain text or no content type (as simple form posts send them).
            return contentType is null
                || (MediaTypeHeaderValue.TryParse(contentType, out var text) && text.MediaType.Equals("text/plain", StringComparison.OrdinalIgnoreCase));
        }
        return MediaTypeHeaderValue.TryParse(contentType, out var type)
            && type.MediaType.Equals(expected.ContentType, StringComparison.OrdinalIgnoreCase);
    }

    private static string? NameOf(MultipartSection section) =>
        ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var d) ? HeaderUtilities.RemoveQuotes(d.Name).Value : null;
}
