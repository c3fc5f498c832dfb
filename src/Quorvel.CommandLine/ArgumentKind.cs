namespace Quorvel.CommandLine;

/// <summary>What one argument of a command line turned out to be.</summary>
public enum ArgumentKind
{
    /// <summary>A known option with its value.</summary>
    Value,

    /// <summary>An argument that names no option: an unknown flag or a bare word.</summary>
    Unknown,

    /// <summary>A known option that takes a value, given without one.</summary>
    MissingValue,

    /// <summary>"--help" or "-h".</summary>
    Help,
}
