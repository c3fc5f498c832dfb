/*
 * Serves stored objects from the image and watermark buckets over GET and HEAD. Map registers one
 * catch-all route per bucket, and Get checks the name before it asks the object store. Refusals
 * are small XML error documents built by Error.
 */
using System.Security;

namespace Quorvel.Server;

/// <summary>
/// The two storage buckets, path-style. Like a bucket without list permission, a missing object is
/// answered 403 "Access Denied" rather than 404.
/// </summary>
internal static class BucketApi
{
    public static void Map(WebApplication app, ServerState state)
    {
        foreach (var bucket in new[] { ObjectStore.ImageBucket, ObjectStore.WatermarkBucket })
        {
            // The doubled braces leave a literal {**name}, which also matches names with slashes;
            // the bare bucket path gives null, passed on as "".
            app.MapMethods($"/{bucket}/{{**name}}", ["GET", "HEAD"], (string? name) => Get(state, bucket, name ?? ""));
        }
    }

    private static IResult Get(ServerState state, string bucket, string name)
    {
        if (name.Length == 0)
        {
            return Error(StatusCodes.Status403Forbidden, "AccessDenied", "Access Denied", bucket, name);
        }
        if (!StorageNames.IsSafe(name))
        {
            return Error(StatusCodes.Status400BadRequest, "InvalidObjectName", "The object name is not allowed.", bucket, name);
        }
        return state.Objects.Find(bucket, name) is { } found
            ? Results.File(found.Path, found.ContentType)
            : Error(StatusCodes.Status403Forbidden, "AccessDenied", "Access Denied", bucket, name);
    }

    private static IResult Error(int status, string code, string message, string bucket, string name)
    {
        // Only the name comes from the request, so it alone is escaped; the other values are fixed
        // by the callers.
        var xml = $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <Error><Code>{code}</Code><Message>{message}</Message><Resource>/{bucket}/{SecurityElement.Escape(name)}</Resource></Error>
            """;
        return Results.Text(xml, "application/xml", System.Text.Encoding.UTF8, status);
    }
}
