using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Server;

/// <summary>The server's JSON object answers, written member by member so that types and nulls are exact.</summary>
internal static class JsonAnswer
{
    /// <summary>Writes names with accents as they are; the answers are JSON, never embedded in HTML.</summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Create(int status, Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Results.Text(Encoding.UTF8.GetString(buffer.ToArray()), "application/json; charset=utf-8", Encoding.UTF8, status);
    }
}
