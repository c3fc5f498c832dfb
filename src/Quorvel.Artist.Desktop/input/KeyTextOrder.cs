namespace Quorvel.Desktop;

/// <summary>
/// Puts one read of the window's key presses and typed characters back into the order they were typed.
/// The window library keeps the two in separate queues; a printable key press is where its character
/// was typed, so each one takes the next character with it (unless Control was held: then it types
/// nothing). Characters left over (from an input method,
/// say) come last.
/// </summary>
internal static class KeyTextOrder
{
    /// <summary>One input in typing order: a key press (<see cref="Codepoint"/> 0) or a typed character (<see cref="RawKey"/> 0).</summary>
    internal readonly record struct Entry(int RawKey, int Codepoint);

    private static readonly List<Entry> Empty = [];

    /// <summary>Merges <paramref name="keys"/> (each with whether Control was held) and <paramref name="codepoints"/>, both in the order read.</summary>
    public static List<Entry> Merge(IReadOnlyList<(int Raw, bool Control)> keys, IReadOnlyList<int> codepoints)
    {
        if (keys.Count == 0 && codepoints.Count == 0)
        {
            return Empty;
        }

        var merged = new List<Entry>(keys.Count + codepoints.Count);
        var next = 0;
        foreach (var (raw, control) in keys)
        {
            merged.Add(new Entry(raw, 0));
            if (!control && TypesCharacter(raw) && next < codepoints.Count)
            {
                merged.Add(new Entry(0, codepoints[next++]));
            }
        }

        for (; next < codepoints.Count; next++)
        {
            merged.Add(new Entry(0, codepoints[next]));
        }

        return merged;
    }

    /// <summary>Whether a key (in the window library's numbering) usually types a character: space, punctuation, digits, letters, the keypad's digits and signs.</summary>
    public static bool TypesCharacter(int rawKey) => rawKey is (>= 32 and <= 96) or (>= 320 and <= 334) or 336;
}
