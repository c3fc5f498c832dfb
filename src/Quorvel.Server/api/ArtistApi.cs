/*
 * Answers the artist login, the list of an artist's events and a small HTML terms page per event.
 * Map builds one instance whose route lambdas serve all requests, so request data stays in locals
 * and parameters and the shared data is reached through the server state's store. Login and events
 * answer in JSON through JsonAnswer, while the terms page is HTML.
 */
using System.Globalization;
using System.Net;

namespace Quorvel.Server;

/// <summary>The artist endpoints: login and the event list, plus the terms pages the events point at.</summary>
internal sealed class ArtistApi(ServerState state, ILogger<ArtistApi> logger)
{
    /// <summary>The answer to a sign-in that is not sent as a form.</summary>
    public const string NotAFormMessage =
        "Send the sign-in as a form (application/x-www-form-urlencoded) with the fields email and password.";

    public static void Map(WebApplication app, ServerState state)
    {
        var api = new ArtistApi(state, app.Services.GetRequiredService<ILogger<ArtistApi>>());
        app.MapPost("/artist/app/login", (HttpRequest request) => api.LoginAsync(request.HttpContext));
        // The user ID is taken as a string so that a malformed one still reaches Events and gets
        // an empty list; the int constraint on the terms route turns such values away during
        // routing.
        app.MapGet("/artist/app/events/{userID}", (HttpContext context, string userID) => api.Events(context, userID));
        app.MapGet("/terms/{eventId:int}", (int eventId) => api.TermsPage(eventId));
    }

    private async Task<IResult> LoginAsync(HttpContext context)
    {
        // A sign-in in another shape (JSON, no content type) is not a wrong password: saying so would
        // send its sender looking for the fault in the credentials.
        if (!context.Request.HasFormContentType)
        {
            logger.LoginNotAForm();
            return JsonAnswer.Create(StatusCodes.Status415UnsupportedMediaType, w => w.WriteString("message", NotAFormMessage));
        }
        // Both stay null when the form cannot be parsed, which leads to the same 401 as wrong
        // credentials.
        string? email = null;
        string? password = null;
        try
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            email = Single(form["email"]);
            password = Single(form["password"]);
        }
        catch (InvalidDataException)
        {
            // A malformed form is a failed login like any other.
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return JsonAnswer.Create(StatusCodes.Status413PayloadTooLarge, w => w.WriteString("message", "The sign-in form is larger than the server accepts."));
        }

        var artist = string.IsNullOrEmpty(email) ? null : state.Store.FindArtist(email);
        // Unknown emails cost a hash too, so timing does not tell which emails exist.
        var matches = PasswordHasher.Verify(password ?? "", artist?.Password ?? PasswordHasher.Unmatchable) && artist is not null && password is not null;
        // True only when the artist was found and a password was sent, so the code below may use
        // artist without a null check.
        if (!matches)
        {
            logger.LoginRefused();
            return JsonAnswer.Create(StatusCodes.Status401Unauthorized, w => w.WriteString("message", "Invalid email or password."));
        }
        logger.LoggedIn(artist!.Id);
        return JsonAnswer.Create(StatusCodes.Status200OK, w =>
        {
            w.WriteNumber("id", artist.Id);
            w.WriteString("name", artist.Name);
            w.WriteString("email", artist.Email);
        });
    }

    private IResult Events(HttpContext context, string userID)
    {
        // NumberStyles.None takes bare digits only: "12" gives 12, while "-1", " 12" or a number
        // too large for int gives an empty list, still with status 200.
        var events = int.TryParse(userID, NumberStyles.None, CultureInfo.InvariantCulture, out var artistId)
            ? state.Store.Events(artistId, activeOnly: true)
            : [];
        // Ends with a slash, so a text containing "{server}terms/5" becomes a full link to the
        // terms route for event 5 on the host the client called.
        var self = $"{context.Request.Scheme}://{context.Request.Host}/";
        return JsonAnswer.Create(StatusCodes.Status200OK, w =>
        {
            w.WriteString("terms_of_service", state.Store.GetSetting(ServerState.TermsKey) ?? "");
            w.WriteStartArray("result");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("name", e.Name);
                w.WriteString("event_tag", e.Tag);
                w.WriteString("original_thumb", e.OriginalThumb);
                w.WriteString("hi_res_watermark", e.HiResWatermark);
                // The member has three forms: left out when IncludeIsTosUrl is false, null when
                // there is no mode, and otherwise the number.
                if (e.IncludeIsTosUrl)
                {
                    if (e.IsTosUrl is { } mode)
                    {
                        w.WriteNumber("is_tos_url", mode);
                    }
                    else
                    {
                        w.WriteNull("is_tos_url");
                    }
                }
                // A null text skips the replacement and is written as JSON null, not as an empty
                // string.
                w.WriteString("tos_content", e.TosContent?.Replace("{server}", self, StringComparison.Ordinal));
                w.WriteString("tos_prompt", e.TosPrompt);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private IResult TermsPage(int eventId)
    {
        // The route carries only an event ID, so the search passes no artist ID, and activeOnly is
        // false, unlike in the event list.
        var e = state.Store.Events(null, activeOnly: false).FirstOrDefault(x => x.Id == eventId);
        if (e is null)
        {
            return Results.NotFound();
        }
        // The name lands in both the title and the heading as markup, so it must be encoded before
        // it is inserted.
        var name = WebUtility.HtmlEncode(e.Name);
        var html = $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>{name}: terms</title></head>
            <body style="font-family: sans-serif; max-width: 40em; margin: 2em auto; line-height: 1.5">
            <h1>{name}</h1>
            <p>Your sketch is drawn live by the artist and sent to the email address you entered, together with the video of its drawing.</p>
            <p>Your address is used only to send you your sketch. You may ask the artist to delete your order at any time during the event.</p>
            </body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    /// <summary>
    /// A missing field and a repeated one both give null, so a form with two emails fails to sign
    /// in rather than having one picked.
    /// </summary>
    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;
}
