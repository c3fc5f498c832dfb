using Microsoft.Extensions.Logging;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// A list of strings stored as one string preference: Base64 of a header (byte 0 is 3, then one byte per
/// entry holding its length in UTF-16 code units), then "|", then the entries joined with nothing
/// between them. An empty list is "Aw==|".
/// </summary>
public static class StringArrayPreference
{
    /// <summary>The type code of a string array in byte 0 of the header.</summary>
    public const byte StringArrayType = 3;

    /// <summary>The longest entry a length byte can hold.</summary>
    public const int MaxEntryLength = 255;

    /// <summary>Stores <paramref name="entries"/> under <paramref name="key"/>; false (nothing stored) for an absent or too long entry, or when storing fails.</summary>
    public static bool Write(IPreferences preferences, string key, ILogger log, IReadOnlyList<string?> entries)
    {
        var header = new byte[entries.Count + 1];
        header[0] = StringArrayType;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry is null)
            {
                log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }

            if (entry.Length > MaxEntryLength)
            {
                log.Error("Can't save entries longer than 255 characters in the string array when setting " + key);
                return false;
            }

            header[i + 1] = (byte)entry.Length;
        }

        var text = Convert.ToBase64String(header) + "|" + string.Concat(entries);
        return preferences.SetString(key, text);
    }

    /// <summary>The list stored under <paramref name="key"/>; empty when there is none or it cannot be read (logged).</summary>
    public static List<string> Read(IPreferences preferences, string key, ILogger log)
    {
        if (!preferences.HasKey(key) || preferences.GetString(key) is not { } stored)
        {
            return [];
        }

        var bar = stored.IndexOf('|', StringComparison.Ordinal);
        if (bar < 4)
        {
            log.Error("Corrupt preference file for " + key);
            return [];
        }

        byte[] header;
        try
        {
            header = Convert.FromBase64String(stored[..bar]);
        }
        catch (FormatException)
        {
            log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (header.Length == 0 || header[0] != StringArrayType)
        {
            log.Error(key + " is not a string array");
            return [];
        }

        var entries = new List<string>(header.Length - 1);
        var start = bar + 1;
        for (var i = 1; i < header.Length; i++)
        {
            var length = header[i];
            if (start + length > stored.Length)
            {
                log.Error("Corrupt preference file for " + key);
                return [];
            }

            entries.Add(stored.Substring(start, length));
            start += length;
        }

        return entries;
    }
}
