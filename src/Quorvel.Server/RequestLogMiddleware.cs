using System.Diagnostics;

namespace Quorvel.Server;

/// <summary>Logs one line per request: method, path, status and how long the answer took.</summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (!logger.IsEnabled(LogLevel.Information))
        {
            await next(context);
            return;
        }
        var watch = Stopwatch.StartNew();
        await next(context);
        logger.Answered(context.Request.Method, context.Request.Path, context.Response.StatusCode, watch.ElapsedMilliseconds);
    }
}
