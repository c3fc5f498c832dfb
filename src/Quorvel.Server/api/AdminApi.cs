/*
 * Lets another process on the same machine list, set and clear the running server's faults over
 * HTTP. Map registers the routes in one group whose filter checks the caller's address before any
 * handler runs. The handlers work on the FaultInjector held in the shared ServerState, so a change
 * applies to the running server without a restart. Successful calls answer with the faults now in
 * force, and refusals carry a JSON "message".
 */
using System.Net;
using System.Text.Json;

namespace Quorvel.Server;

/// <summary>
/// Fault control from outside the process: GET lists the faults, POST sets them, DELETE clears them.
/// Only requests from this machine's loopback addresses are served.
/// </summary>
internal static class AdminApi
{
    public static void Map(WebApplication app, ServerState state)
    {
        // The filter sits on the group, so a route added to it is covered too. A connection
        // without a remote address is refused with 403 like one from another machine.
        var admin = app.MapGroup("/_admin/faults").AddEndpointFilter(async (invocation, next) =>
            IsAllowed(invocation.HttpContext.Connection.RemoteIpAddress)
                ? await next(invocation)
                : JsonAnswer.Create(StatusCodes.Status403Forbidden, w => w.WriteString("message", "The admin endpoint answers only on loopback.")));

        admin.MapGet("/", () => List(state));
        admin.MapPost("/", (HttpRequest request) => SetAsync(request.HttpContext, state));
        admin.MapDelete("/", () =>
        {
            state.Faults.ClearAll();
            return List(state);
        });
        admin.MapDelete("/{endpoint}", (string endpoint) =>
        {
            // Checked before clearing, so that a mistyped endpoint gets a 400 naming the valid
            // ones instead of a list that looks like success.
            if (!FaultInjector.Endpoints.Contains(endpoint))
            {
                return Problem($"Unknown endpoint \"{endpoint}\"; faults can be set on {string.Join(", ", FaultInjector.Endpoints)}.");
            }
            state.Faults.Clear(endpoint);
            return List(state);
        });
    }

    /// <summary>True for loopback peers only (IPv4, IPv6 and IPv4 mapped into IPv6).</summary>
    internal static bool IsAllowed(IPAddress? remote) =>
        remote is not null && CompanyServer.IsLoopback(remote);

    /// <summary>
    /// Reads {"fault": "submit=timeout"} or {"faults": ["submit=timeout", "login@1=delay:2000"]}.
    /// JSON only, so that a web page cannot set faults with a plain form post.
    /// </summary>
    private static async Task<IResult> SetAsync(HttpContext context, ServerState state)
    {
        // Comes before the body is read; any other content type gets 415 and changes nothing.
        if (!context.Request.HasJsonContentType())
        {
            return Message(StatusCodes.Status415UnsupportedMediaType, "Send the faults as JSON, for example {\"fault\": \"submit=timeout\"}.");
        }
        var flags = new List<string>();
        try
        {
            using var document = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            var root = document.RootElement;
            // Both members may be present, and "fault" is taken first. Values of the wrong type
            // are skipped: {"fault": "submit=timeout", "faults": ["login=delay:2000", 5]} yields
            // two flags. A body that yields none is refused below.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("fault", out var one) && one.ValueKind == JsonValueKind.String)
            {
                flags.Add(one.GetString()!);
            }
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("faults", out var many) && many.ValueKind == JsonValueKind.Array)
            {
                flags.AddRange(many.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!));
            }
        }
        catch (JsonException)
        {
            return Problem("The body is not valid JSON.");
        }
        if (flags.Count == 0)
        {
            return Problem("Name the fault, for example {\"fault\": \"submit=timeout\"}.");
        }
        // All flags are parsed before the first one is set, so a request is refused whole: if the
        // second of two is malformed, the answer is 400 and the first is not applied either.
        var parsed = new List<(string Endpoint, Fault Fault)>();
        foreach (var flag in flags)
        {
            try
            {
                parsed.Add(FaultInjector.ParseFlag(flag));
            }
            catch (FormatException ex)
            {
                return Problem(ex.Message);
            }
        }
        foreach (var (endpoint, fault) in parsed)
        {
            state.Faults.Set(endpoint, fault);
        }
        return List(state);
    }

    /// <summary>
    /// Reads the injector when the answer is built, so after a change the caller sees the resulting
    /// state, including faults set earlier or at start.
    /// </summary>
    private static IResult List(ServerState state) => JsonAnswer.Create(StatusCodes.Status200OK, writer =>
    {
        writer.WriteStartArray("faults");
        foreach (var fault in state.Faults.Describe())
        {
            writer.WriteStringValue(fault);
        }
        writer.WriteEndArray();
    });

    private static IResult Problem(string message) => Message(StatusCodes.Status400BadRequest, message);

    private static IResult Message(int status, string message) =>
        JsonAnswer.Create(status, writer => writer.WriteString("message", message));
}
