using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Collections;
using System.Text.Json;

namespace Quorvel;

public partial class NetworkManager
{
    /// <summary>
    /// Fetches the logged-in artist's active events and the server's default terms. Any JSON answer
    /// succeeds: the terms go to the session's default terms, the "result" array (empty when missing, null
    /// when it is not an array) to the callback. The <see cref="OnDownloadedEvents"/> handlers are called
    /// first, with the same arguments. Not logged in: fails at once and sends nothing.
    /// </summary>
    public IEnumerator GetEvents(Action<bool, JsonElement?> onComplete)
    {
        if (LoginStatus != LoginStatus.LoggedIn)
        {
            ReportEvents(onComplete, false, null);
            yield break;
        }

        // The user ID comes from the server; escaped as one path segment it can only name an artist.
        var request = WebRequest.Get(AddressOf("artist/app/events/" + Uri.EscapeDataString(UserId)));
        var call = new ServerCall(request, WebRequestTimeout);
        yield return AwaitServer(call);

        if (call.TimedOut)
        {
            ReportEvents(onComplete, false, null);
            yield break;
        }

        var answer = ParseObjectOrArray(request.Text);
        request.Dispose();
        if (answer is not { } json)
        {
            Connection.Status = ConnectionStatus.NotConnected;
            ReportEvents(onComplete, false, null);
            yield break;
        }

        Connection.Status = ConnectionStatus.Connected;
        Session.DefaultTerms = Session.DefaultTerms with { Content = CleanJsonString(JsonMembers.StringValue(json, "terms_of_service")) };
        JsonElement? events = JsonMembers.Member(json, "result") switch
        {
            null => EmptyArray,
            { ValueKind: JsonValueKind.Array } list => list,
            _ => null,
        };
        ReportEvents(onComplete, true, events);
    }

    /// <summary>
    /// Turns the server's line-break markers into line breaks: every "&lt;br&gt;", then every backslash
    /// followed by n, becomes LF. Exact and case-sensitive; null stays null.
    /// </summary>
    public static string? CleanJsonString(string? jsonString) =>
        jsonString?.Replace("<br>", "\n", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>An empty JSON array, standing for "no events".</summary>
    internal static JsonElement EmptyArray
    {
        get
        {
            using var document = JsonDocument.Parse("[]");
            return document.RootElement.Clone();
        }
    }

    private void ReportEvents(Action<bool, JsonElement?> onComplete, bool success, JsonElement? events)
    {
        foreach (var handler in OnDownloadedEvents?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<bool, JsonElement?>)handler)(success, events);
            }
            catch (Exception ex)
            {
                // A faulty subscriber must not keep the caller from its answer.
                Log.Error("A handler of the downloaded events failed: " + ex);
            }
        }

        onComplete?.Invoke(success, events);
    }
}
