using System.Text;

namespace Quorvel;

/// <summary>
/// Writes settings tables as the Markdown tables of the README, and puts them in place between the
/// README's markers (an HTML comment before and after each table, invisible when rendered).
/// </summary>
public static class SettingsReadme
{
    /// <summary>The Markdown table of <paramref name="settings"/>: flag, value, default, meaning.</summary>
    public static string Markdown(IEnumerable<SettingDescription> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = new StringBuilder();
        text.Append("| flag | value | default | meaning |\n");
        text.Append("| --- | --- | --- | --- |\n");
        foreach (var s in settings)
        {
            text.Append($"| `--{s.Name}` | {Cell(s.Type)} | {Cell(s.Default)} | {Cell(s.Meaning)} |\n");
        }

        return text.ToString();
    }

    /// <summary>The marker line before the generated table named <paramref name="name"/>.</summary>
    public static string StartMarker(string name) => $"<!-- {name}: generated from the settings table; a test checks it -->";

    /// <summary>The marker line after the generated table named <paramref name="name"/>.</summary>
    public static string EndMarker(string name) => $"<!-- end of {name} -->";

    /// <summary>The text between the markers of table <paramref name="name"/> in <paramref name="readme"/>; null when the markers are missing.</summary>
    public static string? Extract(string readme, string name)
    {
        ArgumentNullException.ThrowIfNull(readme);
        var start = readme.IndexOf(StartMarker(name) + "\n", StringComparison.Ordinal);
        var end = readme.IndexOf(EndMarker(name), StringComparison.Ordinal);
        if (start < 0 || end < start)
        {
            return null;
        }

        start += StartMarker(name).Length + 1;
        return readme[start..end];
    }

    /// <summary><paramref name="readme"/> with the text between the markers of table <paramref name="name"/> replaced by <paramref name="table"/>.</summary>
    public static string Replace(string readme, string name, string table)
    {
        var old = Extract(readme, name) ?? throw new ArgumentException($"The README has no markers for \"{name}\".", nameof(readme));
        var start = readme.IndexOf(StartMarker(name) + "\n", StringComparison.Ordinal) + StartMarker(name).Length + 1;
        return string.Concat(readme.AsSpan(0, start), table, readme.AsSpan(start + old.Length));
    }

    // A "|" inside a cell would end it.
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);
}
