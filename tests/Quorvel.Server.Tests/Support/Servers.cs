/*
 * Gives server tests an HTTP client bound to a running test server, a form-encoded login request
 * and a reader for JSON bodies.
 */
using System.Text.Json;

namespace Quorvel.Server.Tests.Support;

internal static class Servers
{
    public static HttpClient Client(CompanyServer server, TimeSpan? timeout = null) =>
        new() { BaseAddress = server.BaseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(30) };

    public static Task<HttpResponseMessage> LoginAsync(HttpClient client, string email, string password) =>
        client.PostAsync("artist/app/login", new FormUrlEncodedContent([new("email", email), new("password", password)]));

    public static async Task<JsonElement> JsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The clone stays readable after the document is disposed on return; the plain root
        // element would not.
        return document.RootElement.Clone();
    }
}
