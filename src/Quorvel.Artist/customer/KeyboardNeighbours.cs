using System.Collections.Frozen;

namespace Quorvel;

/// <summary>
/// Which keys touch on the letter layouts customers type on: QWERTY, the German QWERTZ and the French
/// AZERTY, digits, comma and dot included, with the rows staggered as on a keyboard or a phone.
/// </summary>
public static class KeyboardNeighbours
{
    /// <summary>Each layout's rows from the digits down.</summary>
    private static readonly string[][] Layouts =
    [
        ["1234567890", "qwertyuiop", "asdfghjkl", "zxcvbnm,."],
        ["1234567890", "qwertzuiop", "asdfghjkl", "yxcvbnm,."],
        ["1234567890", "azertyuiop", "qsdfghjklm", "wxcvbn,."],
    ];

    /// <summary>How far right each row starts, in key widths.</summary>
    private static readonly double[] RowStart = [0, 0.5, 0.75, 1.25];

    private static readonly FrozenSet<(char, char)> Pairs = BuildPairs();

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> are next to each other on one of the layouts (letter case ignored).</summary>
    public static bool AreNeighbours(char a, char b) => Pairs.Contains((char.ToLowerInvariant(a), char.ToLowerInvariant(b)));

    private static FrozenSet<(char, char)> BuildPairs()
    {
        var pairs = new HashSet<(char, char)>();
        foreach (var rows in Layouts)
        {
            var keys = new List<(char Key, int Row, double X)>();
            for (var row = 0; row < rows.Length; row++)
            {
                for (var column = 0; column < rows[row].Length; column++)
                {
                    keys.Add((rows[row][column], row, RowStart[row] + column));
                }
            }

            foreach (var (key, row, x) in keys)
            {
                foreach (var (other, otherRow, otherX) in keys)
                {
                    var dx = Math.Abs(x - otherX);
                    var touching = (row == otherRow && dx == 1) || (Math.Abs(row - otherRow) == 1 && dx <= 0.75);
                    if (touching && key != other)
                    {
                        pairs.Add((key, other));
                    }
                }
            }
        }

        return pairs.ToFrozenSet();
    }
}
