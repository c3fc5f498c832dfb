namespace Quorvel.Server;

/// <summary>
/// The order endpoint: the eleven-part form, read as a stream by <see cref="OrderReader"/>. The sketch
/// goes to the image bucket under its "imageURL" name, the video under its "videoURL" name.
/// </summary>
internal sealed class SubmitApi(ServerState state, ILogger<SubmitApi> logger)
{
    /// <summary>The largest order body accepted: room for a long video.</summary>
    public const long MaxBodyBytes = 8L * 1024 * 1024 * 1024;

    /// <summary>The largest text part accepted: the longest field of an order (an email, a file name) is far shorter.</summary>
    public const int MaxTextBytes = 4 * 1024;

    /// <summary>The largest headers of one part accepted, all lines together (a long video path fits).</summary>
    public const int MaxPartHeaderBytes = 16 * 1024;

    /// <summary>The most header lines one part may have; an order's parts have two or three.</summary>
    public const int MaxPartHeaders = 8;

    /// <summary>
    /// What the multipart reader may take in while it finds the next part and reads its headers: the
    /// headers, the boundary line (or the preamble before the first one, as long as the headers) and
    /// the reader's read-ahead.
    /// </summary>
    public const int HeaderBudget = 2 * MaxPartHeaderBytes + 16 * 1024;

    /// <summary>The parts of an order, in the order they must arrive.</summary>
    public static IReadOnlyList<ExpectedPart> Form { get; } =
    [
        new("event_id", PartKind.Text),
        new("is_hi_res", PartKind.Text),
        new("artistID", PartKind.Text),
        new("email", PartKind.Text),
        new("videoURL", PartKind.Text),
        new("imageURL", PartKind.Text),
        new("imageThumbURL", PartKind.Text),
        new("imageNoWatermark", PartKind.Text),
        new("image", PartKind.File, FileName: "image.dat", ContentType: "application/octet-stream"),
        new("video", PartKind.File, ContentType: "video/quicktime"),
        new("eventTag", PartKind.Text),
    ];

    /// <summary>
    /// The body limit is endpoint metadata, so routing raises it before any middleware runs: an
    /// injected answer that leaves a long upload unread must still let the rest of it drain.
    /// </summary>
    public static void Map(WebApplication app, ServerState state)
    {
        var api = new SubmitApi(state, app.Services.GetRequiredService<ILogger<SubmitApi>>());
        app.MapPost("/artist/app/event/submit", (HttpRequest request) => api.HandleAsync(request.HttpContext))
            .WithMetadata(new BodySizeLimit(MaxBodyBytes));
    }

    /// <summary>The place of the part <paramref name="name"/> in <see cref="Form"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Form.Count; i++)
        {
            if (Form[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    private async Task<IResult> HandleAsync(HttpContext context)
    {
        var order = new OrderReader(context, state, logger);
        try
        {
            return await order.ReadAsync();
        }
        finally
        {
            order.DeleteLeftovers();
        }
    }
}
