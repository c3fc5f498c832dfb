using System.Text;

namespace Quorvel;

/// <summary>
/// Writes settings tables as Markdown tables for the settings page of the documentation
/// (docs/settings.md), and puts them in place between the page's markers (an HTML comment before and
/// after each table, invisible when rendered).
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

    /// <summary>The text between the markers of table <paramref name="name"/> in <paramref name="document"/>; null when the markers are missing.</summary>
    public static string? Extract(string document, string name)
    {
        ArgumentNullException.ThrowIfNull(document);
        var start = document.IndexOf(StartMarker(name) + "\n", StringComparison.Ordinal);
        var end = document.IndexOf(EndMarker(name), StringComparison.Ordinal);
        if (start < 0 || end < start)
        {
            return null;
        }

        start += StartMarker(name).Length + 1;
        return document[start..end];
    }

    /// <summary><paramref name="document"/> with the text between the markers of table <paramref name="name"/> replaced by <paramref name="table"/>.</summary>
    public static string Replace(string document, string name, string table)
    {
        var old = Extract(document, name) ?? throw new ArgumentException($"The document has no markers for \"{name}\".", nameof(document));
        var start = document.IndexOf(StartMarker(name) + "\n", StringComparison.Ordinal) + StartMarker(name).Length + 1;
        return string.Concat(document.AsSpan(0, start), table, document.AsSpan(start + old.Length));
    }

    // A "|" inside a cell would end it.
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);
}
