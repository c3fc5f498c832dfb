using Quorvel.Ui;

namespace Quorvel.Desktop;

/// <summary>Shortens texts to the width they are given, measured with the window's font.</summary>
internal sealed class TextFitter(UiSystem ui)
{
    /// <summary>The text, shortened with an ellipsis in the middle when it is wider than <paramref name="width"/>.</summary>
    public string Fit(string text, float width, float size, bool bold)
    {
        var measurer = ui.Measurer;
        if (measurer.Width(text, size, bold) <= width || text.Length < 4)
        {
            return text;
        }

        // Keep the start and the end (a file's extension and counter say the most).
        var keep = text.Length - 1;
        while (keep > 2)
        {
            var head = (keep + 1) / 2;
            var candidate = string.Concat(text.AsSpan(0, head), "…", text.AsSpan(text.Length - (keep - head)));
            if (measurer.Width(candidate, size, bold) <= width)
            {
                return candidate;
            }

            keep--;
        }

        return "…";
    }

    /// <summary>
    /// The text on at most two lines of <paramref name="width"/>: broken after a dash, underscore, dot or
    /// space where one is near, the second line shortened in the middle when it is still too long.
    /// </summary>
    public string TwoLines(string text, float width, float size, bool bold)
    {
        var measurer = ui.Measurer;
        if (measurer.Width(text, size, bold) <= width)
        {
            return text;
        }

        var fits = 1;
        while (fits < text.Length && measurer.Width(text.AsSpan(0, fits + 1), size, bold) <= width)
        {
            fits++;
        }

        var cut = text.LastIndexOfAny(['-', '_', '.', ' '], fits - 1);
        var at = cut >= fits / 2 ? cut + 1 : fits;
        return text[..at].TrimEnd() + "\n" + Fit(text[at..].TrimStart(), width, size, bold);
    }
}
