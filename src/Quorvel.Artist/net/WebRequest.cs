using Microsoft.Extensions.Logging;
using System.Buffers;
using System.Text;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// One HTTP request (or local file read) that runs in the background and that frame tasks poll. The
/// transfer never blocks the main loop. Every result member is written by the background work before
/// <see cref="IsDone"/> turns true, so once the main loop sees it done the object is complete and no
/// longer changes. A request given up with <see cref="Abandon"/> is left to run to its end (bounded by
/// <see cref="LeftRequestLimit"/>) and its answer is dropped; <see cref="Cancel"/> ends the transfer itself.
/// It has many members because a request is polled by the loop for each fact of its transfer (done,
/// network error, code, bytes up and down, text, picture, error).
/// </summary>
public sealed class WebRequest : IPendingOperation, IDisposable
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _isDone;
    private bool _abandoned;
    private bool _finished;
    private long _downloaded;
    private FormBody? _formBody;
    private byte[]? _data;
    private string? _text;
    private RgbaImage? _picture;
    private Task _transfer = Task.CompletedTask;

    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    private WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>
    /// How long a request that was given up may still run before its transfer is ended: long enough for
    /// a slow answer to arrive and close its connection in order, short enough that nothing hangs on.
    /// </summary>
    public static TimeSpan LeftRequestLimit { get; } = TimeSpan.FromMinutes(5);

    /// <summary>"GET", "POST" or "FILE" (a local file read).</summary>
    public string Method { get; }

    /// <summary>The address as the caller gave it.</summary>
    public string Url { get; }

    /// <summary>True once the request has finished, with an answer or with an error.</summary>
    public bool IsDone => _isDone;

    /// <summary>True after <see cref="Abandon"/>; such a request's results are never looked at.</summary>
    public bool IsAbandoned
    {
        get
        {
            lock (_gate)
            {
                return _abandoned;
            }
        }
    }

    /// <summary>No complete answer arrived: no connection, a broken transfer, a bad address, an unreadable file.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>The HTTP status of the answer; 0 when none arrived, 200 for a file that was read.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Bytes of the answer received so far. Once the request is done with a network error it is 0: a
    /// broken answer is not an answer.
    /// </summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>Bytes of the request body sent so far (multipart forms), for a progress bar.</summary>
    public long UploadedBytes => _formBody?.BytesSent ?? 0;

    /// <summary>The whole length of the request body (multipart forms); null when it is not known.</summary>
    public long? UploadLength { get; private set; }

    /// <summary>What went wrong, for the user; null when nothing did.</summary>
    public string? Error { get; private set; }

    /// <summary>Why no complete answer arrived; <see cref="TransportFailure.None"/> when one did.</summary>
    public TransportFailure Failure { get; private set; }

    /// <summary>The transport's own reason for <see cref="Failure"/>, for the log; null when there is none.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>The whole answer body (or file content); null when none arrived.</summary>
    public byte[]? Data => _isDone ? _data : null;

    /// <summary>The answer body as UTF-8 text; the empty text when there is none.</summary>
    public string Text
    {
        get
        {
            if (!_isDone || _data is null)
            {
                return "";
            }

            return _text ??= Encoding.UTF8.GetString(_data);
        }
    }

    /// <summary>The decoded picture of an image download; null when the answer was not a picture.</summary>
    public RgbaImage? Picture => _isDone ? _picture : null;

    /// <summary>Sends a GET request.</summary>
    public static WebRequest Get(string url) => StartHttp(HttpMethod.Get, url, null, decodeImage: false);

    /// <summary>Posts a URL-encoded form (UTF-8) with the fields in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        StartHttp(HttpMethod.Post, url, new FormUrlEncodedContent(fields), decodeImage: false);

    /// <summary>Posts a multipart form; <see cref="UploadedBytes"/> follows the body as it goes out.</summary>
    public static WebRequest PostMultipart(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return StartHttp(HttpMethod.Post, url, form.CreateContent(), decodeImage: false);
    }

    /// <summary>Downloads a picture with GET and decodes it in the background; a picture that came but cannot be used is said in <paramref name="log"/>.</summary>
    public static WebRequest GetImage(ILogger log, string url) => StartHttp(HttpMethod.Get, url, null, decodeImage: true, log);

    /// <summary>
    /// Reads a local file given as a file URL ("file://" or "file:///" followed by the path) or as a
    /// plain path. The path is taken as it stands, without percent-decoding.
    /// </summary>
    public static WebRequest ReadFile(string fileUrl)
    {
        var request = new WebRequest("FILE", fileUrl);
        var path = LocalPathOf(fileUrl);
        request._transfer = Task.Run(() => request.RunFileRead(path));
        return request;
    }

    /// <summary>
    /// Gives the request up without ending it: the transfer runs on to its end (at most
    /// <see cref="LeftRequestLimit"/> longer), whatever arrives is dropped, and the request lets go of
    /// its body and picture (a picture already taken from it stays usable). Calling it again does nothing.
    /// </summary>
    public void Abandon() => GiveUp(cancel: false);

    /// <summary>
    /// Gives the request up and ends its transfer now: for an upload that has stalled or that nobody
    /// will evaluate. Whatever arrives later is dropped, as after <see cref="Abandon"/>.
    /// </summary>
    public void Cancel() => GiveUp(cancel: true);

    /// <summary>The background transfer: ends when the request has finished, also after it was given up.</summary>
    internal Task Transfer => _transfer;

    /// <summary>True when the transfer was ended by <see cref="Cancel"/> or by <see cref="LeftRequestLimit"/>.</summary>
    internal bool WasCancelled { get; private set; }

    private void GiveUp(bool cancel)
    {
        lock (_gate)
        {
            if (_abandoned)
            {
                if (cancel && !_finished)
                {
                    _cancel.Cancel();
                }

                return;
            }

            _abandoned = true;
            if (!_finished)
            {
                if (cancel)
                {
                    _cancel.Cancel();
                }
                else
                {
                    _cancel.CancelAfter(LeftRequestLimit);
                }

                return;
            }
        }

        Release();
    }

    /// <summary>Same as <see cref="Abandon"/>.</summary>
    public void Dispose() => Abandon();

    internal static string LocalPathOf(string fileUrl)
    {
        if (!fileUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return fileUrl;
        }

        var rest = fileUrl["file:".Length..].TrimStart('/');
        // "file:///C:/videos/a.mov" names a drive path on Windows; anywhere else the path is absolute.
        if (OperatingSystem.IsWindows() && rest.Length >= 2 && rest[1] == ':')
        {
            return rest;
        }

        return "/" + rest;
    }

    private static WebRequest StartHttp(HttpMethod method, string url, HttpContent? content, bool decodeImage, ILogger? log = null)
    {
        var request = new WebRequest(method.Method, url);
        if (log is not null)
        {
            request._log = log;
        }

        request._formBody = content as FormBody;
        request.UploadLength = request._formBody?.Headers.ContentLength;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            request.Finish(code: 0, data: null, picture: null, networkError: true, error: "The address is not valid");
            return request;
        }

        var message = new HttpRequestMessage(method, uri) { Content = content };
        request._transfer = Task.Run(() => request.RunHttpAsync(message, decodeImage));
        return request;
    }

    private async Task RunHttpAsync(HttpRequestMessage message, bool decodeImage)
    {
        long code = 0;
        try
        {
            using (message)
            {
                using var response = await WebTransport.For(message.Method)
                    .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token)
                    .ConfigureAwait(false);
                code = (long)response.StatusCode;
                var data = await ReadBodyAsync(response).ConfigureAwait(false);
                var ok = response.IsSuccessStatusCode;
                var error = ok ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
                RgbaImage? picture = null;
                if (decodeImage && ok)
                {
                    picture = ImageCodecs.Decode(data, out var problem);
                    if (problem is not null)
                    {
                        _log.Write("Web: the picture at " + Url + " is not used: " + problem);
                    }
                }

                Finish(code, data, picture, networkError: false, error);
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            WasCancelled = true;
            Failure = TransportFailure.Abandoned;
            Finish(code, null, null, networkError: true, "The request was abandoned");
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request ends: a poller must never wait on a request that died.
            Failure = TransportFailures.Of(ex);
            FailureReason = TransportFailures.Reason(ex);
            Finish(code, null, null, networkError: true, Describe(ex));
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response)
    {
        var length = response.Content.Headers.ContentLength;
        using var buffer = new MemoryStream(length is > 0 and < 64 * 1024 * 1024 ? (int)length.Value : 0);
        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref _downloaded, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }

    private void RunFileRead(string path)
    {
        try
        {
            using var file = Quorvel.Ui.Files.RegularFile.OpenRead(path, long.MaxValue, out _);
            using var buffer = new MemoryStream(file.Length is > 0 and < int.MaxValue ? (int)file.Length : 0);
            var chunk = ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                int read;
                while ((read = file.Read(chunk, 0, chunk.Length)) > 0)
                {
                    _cancel.Token.ThrowIfCancellationRequested();
                    buffer.Write(chunk, 0, read);
                    Interlocked.Add(ref _downloaded, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }

            Finish(200, buffer.ToArray(), null, networkError: false, null);
        }
        catch (OperationCanceledException)
        {
            WasCancelled = true;
            Finish(0, null, null, networkError: true, "The request was abandoned");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            var error = ex is FileNotFoundException or DirectoryNotFoundException
                ? "The file does not exist"
                : "The file could not be read";
            Finish(0, null, null, networkError: true, error);
        }
    }

    /// <summary>Publishes the results, <see cref="IsDone"/> last; an abandoned request keeps nothing.</summary>
    private void Finish(long code, byte[]? data, RgbaImage? picture, bool networkError, string? error)
    {
        lock (_gate)
        {
            _finished = true;
            if (_abandoned)
            {
                picture?.Destroy();
                _cancel.Dispose();
                return;
            }

            ResponseCode = code;
            _data = data;
            _picture = picture;
            IsNetworkError = networkError;
            Error = error;
            if (networkError)
            {
                Interlocked.Exchange(ref _downloaded, 0);
                if (Failure == TransportFailure.None)
                {
                    Failure = TransportFailure.Other;
                }
            }

            _cancel.Dispose();
            _isDone = true;
        }
    }

    private void Release()
    {
        lock (_gate)
        {
            // A picture handed out already may be in use elsewhere: only this request's reference goes.
            _picture = null;
            _data = null;
            _text = null;
        }
    }

    private static string Describe(Exception ex)
    {
        if (ex is HttpRequestException http)
        {
            return http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete a secure connection",
                HttpRequestError.ResponseEnded => "The connection was closed before the answer was complete",
                HttpRequestError.ProxyTunnelError => "Cannot connect through the proxy",
                _ => "The request failed",
            };
        }

        return ex switch
        {
            OperationCanceledException => "The connection timed out",
            IOException => "The connection was broken",
            _ => "The request failed",
        };
    }
}
