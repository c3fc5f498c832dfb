namespace Quorvel.CommandLine;

/// <summary>
/// Reads command lines of <c>--name value</c>, <c>--name=value</c>, switches given alone, list options
/// given once per item, and "--help" or "-h". It never throws on what it is given: each argument comes
/// back, in order, as a value, a help request, an unknown argument or an option missing its value,
/// and the program decides what to do with the last two.
/// </summary>
public sealed class CommandLineParser
{
    /// <summary>The name of the help flag, which no option may take.</summary>
    public const string HelpName = "help";

    /// <summary>The short form of the help flag.</summary>
    public const string ShortHelpFlag = "-h";

    private readonly Dictionary<string, CommandOption> _options;
    private readonly StringComparer _names;

    /// <summary>A parser of <paramref name="options"/>; with <paramref name="ignoreCase"/> "--Data-Dir" names "data-dir".</summary>
    /// <exception cref="ArgumentException">Two options share a name, or one is named "help".</exception>
    public CommandLineParser(IEnumerable<CommandOption> options, bool ignoreCase = false)
    {
        ArgumentNullException.ThrowIfNull(options);
        var comparer = ignoreCase ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        _names = comparer;
        _options = new Dictionary<string, CommandOption>(comparer);
        var ordered = new List<CommandOption>();
        foreach (var option in options)
        {
            if (comparer.Equals(option.Name, HelpName) || !_options.TryAdd(option.Name, option))
            {
                throw new ArgumentException($"The option \"{option.Name}\" is taken.", nameof(options));
            }

            ordered.Add(option);
        }

        Options = ordered;
    }

    /// <summary>The options, in the order given.</summary>
    public IReadOnlyList<CommandOption> Options { get; }

    /// <summary>
    /// When true, the argument after a flag that takes a value is its value whatever it looks like.
    /// When false (the default), an argument that starts with "--" is a flag of its own, and such a
    /// value has to be given with "=".
    /// </summary>
    public bool ValueMayStartWithDashes { get; init; }

    /// <summary>Every argument of <paramref name="args"/>, read in order (a value that follows its flag is part of the flag's entry).</summary>
    public IReadOnlyList<ParsedArgument> Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var parsed = new List<ParsedArgument>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == ShortHelpFlag)
            {
                parsed.Add(new ParsedArgument(ArgumentKind.Help, arg));
                continue;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                parsed.Add(new ParsedArgument(ArgumentKind.Unknown, arg));
                continue;
            }

            var body = arg[2..];
            var equals = body.IndexOf('=', StringComparison.Ordinal);
            var name = equals >= 0 ? body[..equals] : body;
            var inline = equals >= 0 ? body[(equals + 1)..] : null;
            if (_names.Equals(name, HelpName))
            {
                parsed.Add(new ParsedArgument(ArgumentKind.Help, arg));
                continue;
            }

            if (!_options.TryGetValue(name, out var option))
            {
                parsed.Add(new ParsedArgument(ArgumentKind.Unknown, arg));
                continue;
            }

            if (inline is not null || option.IsSwitch)
            {
                parsed.Add(new ParsedArgument(ArgumentKind.Value, inline ?? "true", option));
            }
            else if (i + 1 < args.Count && (ValueMayStartWithDashes || !args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                parsed.Add(new ParsedArgument(ArgumentKind.Value, args[++i], option));
            }
            else
            {
                parsed.Add(new ParsedArgument(ArgumentKind.MissingValue, "--" + option.Name, option));
            }
        }

        return parsed;
    }

    /// <summary>Whether <paramref name="args"/> ask for the help, as this parser reads them.</summary>
    public bool AsksForHelp(IReadOnlyList<string> args) => Parse(args).Any(a => a.Kind == ArgumentKind.Help);
}
