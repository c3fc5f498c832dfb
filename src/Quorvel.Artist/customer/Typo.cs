namespace Quorvel;

/// <summary>
/// Whether a typed text is one typo away from an intended one: one letter swapped with its neighbour,
/// one letter wrong, one missing or one too many (a Damerau edit distance of exactly 1), and how likely
/// that typo is. A wrong letter that sits next to the right one on the keyboard, a swap, a missing
/// letter and a letter typed twice are the common slips of a thumb; any other wrong or extra letter is
/// less likely.
/// </summary>
public static class Typo
{
    /// <summary>The cost of the common slips.</summary>
    public const int Likely = 1;

    /// <summary>The cost of any other single wrong or extra letter.</summary>
    public const int Unlikely = 2;

    /// <summary>Names this short are too easily hit by chance: only a likely slip counts, and a missing letter only after the first dot.</summary>
    private const int ShortName = 3;

    /// <summary>
    /// The cost of the one typo that turns <paramref name="intended"/> into <paramref name="typed"/>
    /// (<see cref="Likely"/> or <see cref="Unlikely"/>), or null when they are equal or further apart.
    /// When the part of <paramref name="intended"/> before its first dot is <paramref name="nameLength"/>
    /// letters long and that is at most 3 (me.com, aol.com, gmx.de), only a likely slip counts, and a
    /// missing letter only from the part after the name (aol.co, webde).
    /// </summary>
    public static int? Cost(string typed, string intended, int nameLength)
    {
        var shortName = nameLength <= ShortName;
        var cost = Edit(typed, intended, out var missingAt);
        if (cost is null || (shortName && (cost != Likely || (missingAt >= 0 && missingAt < nameLength))))
        {
            return null;
        }

        return cost;
    }

    private static int? Edit(string typed, string intended, out int missingAt)
    {
        missingAt = -1;
        var at = 0;
        while (at < typed.Length && at < intended.Length && typed[at] == intended[at])
        {
            at++;
        }

        switch (typed.Length - intended.Length)
        {
            case 0:
                if (at == typed.Length)
                {
                    return null;
                }

                if (typed.AsSpan(at + 1).SequenceEqual(intended.AsSpan(at + 1)))
                {
                    return KeyboardNeighbours.AreNeighbours(typed[at], intended[at]) ? Likely : Unlikely;
                }

                var swapped = at + 1 < typed.Length && typed[at] == intended[at + 1] && typed[at + 1] == intended[at]
                    && typed.AsSpan(at + 2).SequenceEqual(intended.AsSpan(at + 2));
                return swapped ? Likely : null;

            case 1:
                // One letter too many, at the first difference (a run of equal letters: any of them).
                if (!typed.AsSpan(at + 1).SequenceEqual(intended.AsSpan(at)))
                {
                    return null;
                }

                var extra = typed[at];
                var doubled = (at > 0 && typed[at - 1] == extra) || (at + 1 < typed.Length && typed[at + 1] == extra);
                var slipped = (at > 0 && KeyboardNeighbours.AreNeighbours(extra, typed[at - 1]))
                    || (at + 1 < typed.Length && KeyboardNeighbours.AreNeighbours(extra, typed[at + 1]));
                return doubled || slipped ? Likely : Unlikely;

            case -1:
                if (!typed.AsSpan(at).SequenceEqual(intended.AsSpan(at + 1)))
                {
                    return null;
                }

                missingAt = at;
                return Likely;

            default:
                return null;
        }
    }
}
