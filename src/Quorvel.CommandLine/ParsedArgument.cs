namespace Quorvel.CommandLine;

/// <summary>One argument of a command line as the <see cref="CommandLineParser"/> read it.</summary>
/// <param name="Kind">What the argument is.</param>
/// <param name="Text">
/// The option's value (a switch given alone reads "true", a value after "=" as given); the argument as
/// typed for an unknown one or for help; "--" and the name for a missing value.
/// </param>
/// <param name="Option">The option it belongs to; null for an unknown argument and for help.</param>
public sealed record ParsedArgument(ArgumentKind Kind, string Text, CommandOption? Option = null)
{
    /// <summary>What is wrong with the argument, in a sentence; null for a value and for help.</summary>
    public string? Problem => Kind switch
    {
        ArgumentKind.Unknown => $"Unknown option \"{Text}\".",
        ArgumentKind.MissingValue => $"{Text} needs a value.",
        _ => null,
    };
}
