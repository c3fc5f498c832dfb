namespace Quorvel.CommandLine;

/// <summary>A group of options in the help, under a heading (none when empty).</summary>
/// <param name="Heading">The line above the options; empty for none.</param>
/// <param name="Options">The options, in the order shown.</param>
public sealed record HelpSection(string Heading, IReadOnlyList<CommandOption> Options);
