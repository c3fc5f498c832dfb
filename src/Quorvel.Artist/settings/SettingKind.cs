namespace Quorvel;

/// <summary>
/// A kind of setting value: how its text (from a flag, the environment or settings.json) becomes a
/// value, how a value is shown in the settings table, and whether it is a switch or a list. The
/// standard kinds are in <see cref="SettingKinds"/>.
/// </summary>
public sealed class SettingKind<TValue>
{
    private readonly Func<IReadOnlyList<string>, Action<string, Exception>, TValue> _read;
    private readonly Func<TValue, string> _show;

    internal SettingKind(string type, Func<IReadOnlyList<string>, Action<string, Exception>, TValue> read, Func<TValue, string> show, bool isSwitch = false, bool isList = false)
    {
        Type = type;
        _read = read;
        _show = show;
        IsSwitch = isSwitch;
        IsList = isList;
    }

    /// <summary>What the value is, as the settings table shows it (for example "whole seconds").</summary>
    public string Type { get; }

    /// <summary>A switch needs no value on the command line: <c>--name</c> alone turns it on.</summary>
    public bool IsSwitch { get; }

    /// <summary>A list takes its flag several times, a JSON array in settings.json, ";"-separated items in the environment.</summary>
    public bool IsList { get; }

    /// <summary>
    /// The value of <paramref name="texts"/> (one text for a single value, the items of a list).
    /// A bad single value throws <see cref="FormatException"/>, <see cref="OverflowException"/> or
    /// <see cref="ArgumentException"/>; a bad list item is passed to <paramref name="badItem"/> and left out.
    /// </summary>
    internal TValue Read(IReadOnlyList<string> texts, Action<string, Exception> badItem) => _read(texts, badItem);

    /// <summary>The value as the settings table shows it (Markdown).</summary>
    internal string Show(TValue value) => _show(value);
}
