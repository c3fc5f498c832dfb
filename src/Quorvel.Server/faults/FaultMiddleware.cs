/*
 * Sits in the request pipeline and makes chosen endpoints misbehave on purpose. The request path
 * is mapped to an endpoint name, the request is counted, and one use of that endpoint's fault is
 * taken from the shared server state. Without a name or a fault, the request passes straight on.
 * Otherwise the fault decides whether the real handler runs at all, and what is changed around it.
 * Waits and writes made here follow a token that fires when the client leaves or the server stops,
 * and the connection is then dropped.
 */
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Quorvel.Server;

/// <summary>Applies the fault in force on the endpoint a request is for, before or around its handler.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, ServerState state, ILogger<FaultMiddleware> logger)
{
    private static string HtmlPage(int status) =>
        $"<!DOCTYPE html>\n<html><head><title>{status} Server Error</title></head>\n" +
        $"<body><h1>{status} Server Error</h1><p>The server is temporarily unable to answer. Please try again later.</p></body></html>\n";

    public async Task InvokeAsync(HttpContext context)
    {
        var endpoint = EndpointOf(context.Request.Path);
        if (endpoint is null)
        {
            await next(context);
            return;
        }
        // Counted before the fault is taken, so requests without a fault are included.
        state.Records.CountRequest(endpoint);
        // Taking uses up one turn of a limited fault at once, even if the client gives up before
        // the fault has played out.
        var fault = state.Faults.Take(endpoint);
        if (fault is null)
        {
            await next(context);
            return;
        }
        logger.FaultApplied(endpoint, fault, context.Request.Method, context.Request.Path);
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, state.Stopping);
        var token = held.Token;
        try
        {
            // A cancellation that did not come from this token fails the filter below and travels
            // on as an ordinary exception.
            await ApplyAsync(context, fault, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The client gave up or the server is stopping: drop the request without an answer.
            context.Abort();
        }
    }

    /// <summary>The fault endpoint name of a request path, or null for paths that take no faults.</summary>
    internal static string? EndpointOf(PathString path)
    {
        // Matching goes by whole path segments: "/artist/app/events/7" matches the events prefix,
        // but "/artist/app/event/submit" does not. The names returned here must be among
        // FaultInjector.Endpoints, since faults can be set only on those.
        if (path.StartsWithSegments("/artist/app/login", StringComparison.OrdinalIgnoreCase))
        {
            return "login";
        }
        if (path.StartsWithSegments("/artist/app/events", StringComparison.OrdinalIgnoreCase))
        {
            return "events";
        }
        if (path.StartsWithSegments("/artist/app/event/submit", StringComparison.OrdinalIgnoreCase))
        {
            return "submit";
        }
        if (path.StartsWithSegments("/" + ObjectStore.ImageBucket, StringComparison.OrdinalIgnoreCase))
        {
            return "image";
        }
        if (path.StartsWithSegments("/" + ObjectStore.WatermarkBucket, StringComparison.OrdinalIgnoreCase))
        {
            return "watermark";
        }
        return null;
    }

    /// <summary>
    /// Kinds that never call next leave the handler unrun, so nothing of the request is processed.
    /// A new kind needs its own case: without one the request would skip the handler and end as an
    /// empty 200.
    /// </summary>
    private async Task ApplyAsync(HttpContext context, Fault fault, CancellationToken token)
    {
        var response = context.Response;
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                // If the token fires during the wait, the handler does not run.
                await Task.Delay(fault.Milliseconds, token);
                await next(context);
                break;
            case FaultKind.Status:
                await WriteAsync(response, fault.StatusCode, "application/json; charset=utf-8",
                    $"{{\"message\":\"Injected status {fault.StatusCode}.\"}}", token);
                break;
            case FaultKind.EmptyOk:
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentLength = 0;
                break;
            case FaultKind.HtmlError:
                await WriteAsync(response, fault.StatusCode, "text/html; charset=utf-8",
                    HtmlPage(fault.StatusCode), token);
                break;
            case FaultKind.Respond:
                // The content type can be null when a caller of Fault.Respond passes null, so JSON
                // stands in.
                await WriteAsync(response, fault.StatusCode, fault.ContentType ?? "application/json", fault.Body ?? "", token);
                break;
            case FaultKind.ResetBeforeAnswer:
                // The handler does its work (an order is stored), but its answer never leaves:
                // the client sees the connection drop, as when an answer is lost on the way.
                context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(Stream.Null));
                await next(context);
                context.Abort();
                break;
            case FaultKind.ResetDuringBody:
                // The handler is not called, so an order cut off here is not stored.
                await ReadPartOfBodyAsync(context.Request, token);
                context.Abort();
                break;
            case FaultKind.Drip:
                await DripAsync(context, fault.BytesPerSecond, token);
                break;
            case FaultKind.Timeout:
                // Ends only by the token's cancellation exception, which InvokeAsync turns into a
                // dropped connection.
                await Task.Delay(Timeout.Infinite, token);
                break;
            // The feature is stored under the type Fault, so the handler must ask for that same
            // type. No status is written here.
            case FaultKind.StatusAfterImage or FaultKind.StatusAfterFile:
                // These act inside the storing of an order, so the order endpoint applies them.
                context.Features.Set(fault);
                await next(context);
                break;
            case FaultKind.SlowBody:
                // Kestrel by default cuts off clients that send a body too slowly, which could end
                // the request before the handler has read it. Other servers may lack this feature,
                // hence the check.
                if (context.Features.Get<IHttpMinRequestBodyDataRateFeature>() is { } minimum)
                {
                    minimum.MinDataRate = null;
                }
                // Must be swapped before next runs, so that the handler reads through the
                // throttled stream.
                context.Request.Body = new ThrottledReadStream(context.Request.Body, fault.BytesPerSecond);
                await next(context);
                break;
        }
    }

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters: "é" counts as 2. Status and headers
    /// are set first, because the first write to the body sends them.
    /// </summary>
    private static async Task WriteAsync(HttpResponse response, int status, string contentType, string body, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, token);
    }

    /// <summary>Reads about half of the request body (at most 64 KiB), so the drop lands mid-upload.</summary>
    private static async Task ReadPartOfBodyAsync(HttpRequest request, CancellationToken token)
    {
        var declared = request.ContentLength ?? 0;
        // A declared 10,000 bytes gives 5,000; 1,000,000 gives the cap of 65,536. A chunked body
        // declares no length, counts as 0 here and gives 1 byte.
        var wanted = Math.Min(Math.Max(declared / 2, 1), 64 * 1024);
        // With neither a length nor a transfer encoding there is no body to wait for, and the
        // caller drops the connection at once.
        if (declared == 0 && request.Headers.TransferEncoding.Count == 0)
        {
            return;
        }
        var buffer = new byte[8192];
        long read = 0;
        while (read < wanted)
        {
            // The buffer slice is limited to what is still wanted, so the total never passes it. A
            // read of 0 means the body ended early.
            var n = await request.Body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, wanted - read)), token);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
    }

    /// <summary>
    /// Lets the handler write its whole answer into memory, then sends it in small timed pieces.
    /// </summary>
    private async Task DripAsync(HttpContext context, int bytesPerSecond, CancellationToken token)
    {
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        using var buffer = new MemoryStream();
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(buffer));
        try
        {
            await next(context);
        }
        finally
        {
            // Restored even when the handler throws, so that an error answer written further out
            // reaches the client and not the buffer.
            context.Features.Set(original);
        }
        // Kestrel's minimum response rate could otherwise break off the slow sending.
        if (context.Features.Get<IHttpMinResponseDataRateFeature>() is { } rate)
        {
            rate.MinDataRate = null;
        }
        var bytes = buffer.ToArray();
        // Still possible at this point, since the handler's output went to the buffer and the real
        // headers have not been sent.
        context.Response.ContentLength = bytes.Length;
        await original.StartAsync(token);
        // Aims at ten pieces a second: 200 bytes per second gives 20 bytes every 0.1 s. Below 10
        // the division gives 0, which would stall the loop, so at least 1 byte is sent: at 4 per
        // second, one every 0.25 s. Fault.Drip refuses speeds of 0 or less, so the pause never
        // divides by zero.
        var chunk = Math.Max(1, bytesPerSecond / 10);
        var pause = TimeSpan.FromSeconds((double)chunk / bytesPerSecond);
        for (var offset = 0; offset < bytes.Length; offset += chunk)
        {
            // Pauses fall only between pieces: 50 bytes at 200 per second go out as 20, 20 and 10
            // with two pauses.
            if (offset > 0)
            {
                await Task.Delay(pause, token);
            }
            await original.Writer.WriteAsync(bytes.AsMemory(offset, Math.Min(chunk, bytes.Length - offset)), token);
            // Without a flush for each piece, the bytes could gather in a buffer and leave
            // together.
            await original.Writer.FlushAsync(token);
        }
    }
}
