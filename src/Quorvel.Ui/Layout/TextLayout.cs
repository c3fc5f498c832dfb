namespace Quorvel.Ui;

/// <summary>Line breaking shared by both hosts, so that the window and the tests agree on wrapped text.</summary>
public static class TextLayout
{
    /// <summary>Height of one line as a multiple of the font size.</summary>
    public const float LineSpacing = 1.3f;

    /// <summary>The height of <paramref name="lines"/> lines.</summary>
    public static float Height(int lines, float fontSize) => Math.Max(1, lines) * fontSize * LineSpacing;

    /// <summary>
    /// Breaks <paramref name="text"/> at its line breaks and, within a paragraph, at spaces so that each
    /// line fits <paramref name="width"/>. A word wider than the line is broken between characters.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string? text, float width, float fontSize, bool bold, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        var normalized = (text ?? string.Empty).Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Replace('\t', ' ');
        foreach (var paragraph in normalized.Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || measurer.Width(paragraph, fontSize, bold) <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, Math.Max(width, fontSize), fontSize, bold, measurer, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float width, float fontSize, bool bold, ITextMeasurer measurer, List<string> lines)
    {
        var start = 0;
        while (start < paragraph.Length)
        {
            // The longest prefix that fits, then back off to the last space inside it.
            var end = start;
            while (end < paragraph.Length && measurer.Width(paragraph.AsSpan(start, end - start + 1), fontSize, bold) <= width)
            {
                end++;
            }

            if (end >= paragraph.Length)
            {
                lines.Add(paragraph[start..]);
                return;
            }

            var space = paragraph.LastIndexOf(' ', end, end - start + 1);
            var breakAt = space > start ? space : Math.Max(end, start + 1);
            lines.Add(paragraph[start..breakAt].TrimEnd());
            start = breakAt;
            while (start < paragraph.Length && paragraph[start] == ' ')
            {
                start++;
            }
        }
    }
}
