using System.Globalization;
using System.Text.Json;

namespace Quorvel;

/// <summary>The readings of a member of a JSON object that the server client uses.</summary>
public static class JsonMembers
{
    /// <summary>The member, or null when <paramref name="element"/> is not an object or has no such member.</summary>
    public static JsonElement? Member(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) ? value : null;

    /// <summary>
    /// The member's string value: a string without its quotes (escapes resolved), the four characters
    /// null for JSON null, the JSON text of any other value, and null when the member is missing.
    /// </summary>
    public static string? StringValue(JsonElement element, string name)
    {
        if (Member(element, name) is not { } value)
        {
            return null;
        }

        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => "null",
            _ => value.GetRawText(),
        };
    }

    /// <summary>
    /// The member's JSON text exactly as the server sent it (a string keeps its quotes and its escapes);
    /// the empty text when the member is missing.
    /// </summary>
    public static string JsonText(JsonElement element, string name) =>
        Member(element, name) is { } value ? value.GetRawText() : "";

    /// <summary>
    /// The member's value as a whole number: a JSON integer, or a string holding one; 0 when the member
    /// is missing or holds anything else (a fraction, a number out of range, null, an object).
    /// </summary>
    public static long WholeNumber(JsonElement element, string name)
    {
        if (Member(element, name) is not { } value)
        {
            return 0;
        }

        return value.ValueKind switch
        {
            JsonValueKind.Number when value.TryGetInt64(out var number) => number,
            JsonValueKind.String when long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => 0,
        };
    }
}
