using Quorvel.CommandLine;

namespace Quorvel.Desktop;

/// <summary>
/// The window app's "--help": the app's settings and the window's own options, made from the same
/// settings tables as the README's, in plain text for a terminal.
/// </summary>
internal static class AppHelp
{
    /// <summary>Both tables' options as the command line reads them.</summary>
    public static CommandLineParser Parser { get; } = new(Sections().SelectMany(s => s.Options), ignoreCase: true);

    /// <summary>The help text.</summary>
    public static string Text() => HelpText.Write(
        "Quorvel Artist: the sketch artist's app for live events",
        "Usage: quorvel-artist [options]",
        Sections(),
        [
            "Each setting also comes from settings.json in the data folder (the name as the key) and from an "
            + "environment variable (QUORVEL_ and the name in upper case with underscores, for example "
            + "QUORVEL_APP_MODE); a flag is the strongest. A value that starts with \"--\" is given with \"=\" "
            + "(--name=value); a switch alone turns it on, --name=false off.",
        ]);

    private static IReadOnlyList<HelpSection> Sections() =>
    [
        new("Settings:", Options(AppSettings.Table)),
        new("Window options:", Options(DesktopOptions.Table)),
    ];

    private static List<CommandOption> Options(IEnumerable<SettingDescription> table) =>
        table.Select(s => new CommandOption(s.Name, s.IsSwitch ? null : ValueText(s.Type), Plain(s.Meaning))
        {
            IsList = s.IsList,
            // A switch is off unless given; saying so on every one of them adds nothing.
            Default = s.IsSwitch || s.Default == "none" ? null : Plain(s.Default),
        }).ToList();

    /// <summary>The value as a terminal shows it: the choices of a choice ("a|b|c"), else the kind in angle brackets.</summary>
    private static string ValueText(string type)
    {
        const string choice = "one of ";
        return type.StartsWith(choice, StringComparison.Ordinal)
            ? string.Join('|', type[choice.Length..].Split(", ").Select(Plain))
            : "<" + Plain(type) + ">";
    }

    /// <summary>The table's Markdown text without its code marks.</summary>
    private static string Plain(string markdown) => markdown.Replace("`", "", StringComparison.Ordinal);
}
