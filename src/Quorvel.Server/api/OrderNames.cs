using System.Collections.Frozen;

namespace Quorvel.Server;

/// <summary>
/// The names an order may ask its files to be stored under: exactly the four forms the app makes, a
/// fixed prefix, the artist's user ID and the attempt's 17 time digits, and a fixed extension. Both the
/// ID and the time are digits with no separator, so the rule is the prefix, at least 17 digits and the
/// extension: an app that has no user ID at hand sends the 17 time digits alone, and its order is still
/// taken. The ID in a name is not compared with the form's "artistID": a cached order made by another
/// artist travels with its own "artistID" but with names made from the current user's ID.
/// </summary>
internal static class OrderNames
{
    /// <summary>The digits of the attempt's local time, "yyyyMMddHHmmssfff".</summary>
    public const int TimeDigits = 17;

    private static readonly FrozenDictionary<string, (string Prefix, string Extension)> Forms = new Dictionary<string, (string Prefix, string Extension)>(StringComparer.Ordinal)
    {
        ["videoURL"] = ("event-", ".mp4"),
        ["imageURL"] = ("event-image-", ".jpg"),
        ["imageThumbURL"] = ("event-image-thumb-", ".jpg"),
        ["imageNoWatermark"] = ("event-image-no-watermark-", ".jpg"),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The form parts whose values are order names.</summary>
    public static IEnumerable<string> Fields => Forms.Keys;

    /// <summary>True when <paramref name="value"/> has the shape of the order name for <paramref name="field"/>.</summary>
    public static bool Fits(string field, string value)
    {
        var (prefix, extension) = Forms[field];
        return value.Length <= StorageNames.MaxLength
            && value.StartsWith(prefix, StringComparison.Ordinal)
            && value.EndsWith(extension, StringComparison.Ordinal)
            && value.Length >= prefix.Length + TimeDigits + extension.Length
            && !value.AsSpan(prefix.Length, value.Length - prefix.Length - extension.Length).ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>The shape <see cref="Fits"/> wants, for a refusal's message.</summary>
    public static string Describe(string field)
    {
        var (prefix, extension) = Forms[field];
        return $"\"{prefix}\" + the artist ID + {TimeDigits} time digits + \"{extension}\"";
    }
}
