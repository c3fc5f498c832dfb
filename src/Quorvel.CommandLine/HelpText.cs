using System.Text;

namespace Quorvel.CommandLine;

/// <summary>
/// The text a program prints for "--help": its title and usage line, then each section's options, a
/// flag and its value on the left and what it does on the right, wrapped to the width of a terminal.
/// The help flag itself comes last.
/// </summary>
public static class HelpText
{
    /// <summary>The width the text is wrapped to.</summary>
    public const int Width = 100;

    /// <summary>The column at which the meanings start.</summary>
    private const int MeaningColumn = 28;

    /// <summary>
    /// The help: <paramref name="title"/>, <paramref name="usage"/>, the <paramref name="sections"/> and
    /// then <paramref name="notes"/> (each a paragraph, wrapped), every line ending in "\n".
    /// </summary>
    public static string Write(string title, string usage, IEnumerable<HelpSection> sections, IEnumerable<string>? notes = null)
    {
        ArgumentNullException.ThrowIfNull(sections);
        var text = new StringBuilder();
        text.Append(title).Append('\n').Append('\n');
        text.Append(usage).Append('\n');
        foreach (var section in sections)
        {
            text.Append('\n');
            if (section.Heading.Length > 0)
            {
                text.Append(section.Heading).Append('\n');
            }

            foreach (var option in section.Options)
            {
                AppendOption(text, "--" + option.Name + (option.IsSwitch ? "" : " " + option.Value), Meaning(option));
            }
        }

        text.Append('\n');
        AppendOption(text, "--help, " + CommandLineParser.ShortHelpFlag, "prints this text and exits");
        foreach (var note in notes ?? [])
        {
            text.Append('\n');
            foreach (var line in Wrap(note, Width))
            {
                text.Append(line).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>The option's meaning with its default and its environment variable, when it has them.</summary>
    private static string Meaning(CommandOption option)
    {
        var extras = new List<string>();
        if (option.Default is { Length: > 0 } shown)
        {
            extras.Add("default: " + shown);
        }

        if (option.Environment is { Length: > 0 } variable)
        {
            extras.Add("environment: " + variable);
        }

        if (extras.Count == 0)
        {
            return option.Meaning;
        }

        // The additions go on the first line, after what the option does.
        var lines = option.Meaning.Split('\n');
        lines[0] += " (" + string.Join("; ", extras) + ")";
        return string.Join('\n', lines);
    }

    private static void AppendOption(StringBuilder text, string flag, string meaning)
    {
        var left = "  " + flag;
        var first = true;
        if (left.Length > MeaningColumn - 2)
        {
            // A long flag has its meaning on the lines below.
            text.Append(left).Append('\n');
            first = false;
        }

        foreach (var paragraph in meaning.Split('\n'))
        {
            foreach (var line in Wrap(paragraph, Width - MeaningColumn))
            {
                text.Append(first ? left.PadRight(MeaningColumn) : new string(' ', MeaningColumn)).Append(line).Append('\n');
                first = false;
            }
        }
    }

    /// <summary><paramref name="text"/> broken at spaces into lines of at most <paramref name="width"/> characters (a longer word stays whole).</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(word);
        }

        if (line.Length > 0 || lines.Count == 0)
        {
            lines.Add(line.ToString());
        }

        return lines;
    }
}
