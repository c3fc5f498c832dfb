namespace Quorvel;

/// <summary>
/// One setting as the user meets it: its name (the flag without "--" and the settings.json key), the
/// kind of value, the compiled default and what it does. Rows of a <see cref="SettingsTable{T}"/>.
/// </summary>
public sealed class SettingDescription
{
    private readonly Action<object, IReadOnlyList<string>, Action<string, Exception>> _apply;

    internal SettingDescription(string name, string type, string defaultValue, string meaning, bool isSwitch, bool isList, Action<object, IReadOnlyList<string>, Action<string, Exception>> apply, bool commandLineOnly = false)
    {
        CommandLineOnly = commandLineOnly;
        Name = name;
        Type = type;
        Default = defaultValue;
        Meaning = meaning;
        IsSwitch = isSwitch;
        IsList = isList;
        _apply = apply;
    }

    /// <summary>The flag without its "--", also the key in settings.json.</summary>
    public string Name { get; }

    /// <summary>What the value is, for the settings table.</summary>
    public string Type { get; }

    /// <summary>The compiled default as the settings table shows it.</summary>
    public string Default { get; }

    /// <summary>What the setting does, for the settings table.</summary>
    public string Meaning { get; }

    /// <summary>A switch needs no value after its flag.</summary>
    public bool IsSwitch { get; }

    /// <summary>A list may be given several times; see <see cref="SettingKind{TValue}.IsList"/>.</summary>
    public bool IsList { get; }

    /// <summary>
    /// Taken only as a command-line flag: a setting that acts once when asked for (wiping the device)
    /// must never come from a file or the environment, where it would act at every start.
    /// </summary>
    public bool CommandLineOnly { get; }

    /// <summary>The environment variable: QUORVEL_ and the name in upper case with underscores.</summary>
    public string EnvironmentVariable => "QUORVEL_" + Name.Replace('-', '_').ToUpperInvariant();

    /// <summary>Sets the setting on <paramref name="values"/> (the table's values object) from its texts.</summary>
    internal void Apply(object values, IReadOnlyList<string> texts, Action<string, Exception> badItem) => _apply(values, texts, badItem);
}
