namespace Quorvel.CommandLine;

/// <summary>
/// One option of a program's command line: its flag without the "--", the value it takes (null for a
/// switch, which takes none), and what it does, as the help shows it.
/// </summary>
/// <param name="Name">The flag without its "--", for example "data-dir".</param>
/// <param name="Value">What the value is, for the help ("folder", "URLS"); null for a switch.</param>
/// <param name="Meaning">What the option does; a new line starts a line of its own in the help.</param>
public sealed record CommandOption(string Name, string? Value, string Meaning)
{
    /// <summary>A switch takes no value: its flag alone turns it on.</summary>
    public bool IsSwitch => Value is null;

    /// <summary>The option may be given several times, each time with one more item.</summary>
    public bool IsList { get; init; }

    /// <summary>The value used when the option is not given, as the help shows it; null shows none.</summary>
    public string? Default { get; init; }

    /// <summary>The environment variable that sets it too, as the help names it; null when there is none.</summary>
    public string? Environment { get; init; }
}
