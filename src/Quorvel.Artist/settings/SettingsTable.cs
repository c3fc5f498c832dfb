using System.Collections;

namespace Quorvel;

/// <summary>
/// The settings of one values object (<typeparamref name="T"/>), one row each. The flag parser, the
/// environment and settings.json readers and the README's settings table are all produced from it,
/// so a new setting is one row here (and its property on <typeparamref name="T"/>).
/// </summary>
public sealed class SettingsTable<T> : IReadOnlyList<SettingDescription>
    where T : new()
{
    private readonly List<SettingDescription> _rows = [];
    private readonly T _defaults = new();

    public int Count => _rows.Count;

    public SettingDescription this[int index] => _rows[index];

    /// <summary>
    /// Adds a setting: its <paramref name="name"/>, value <paramref name="kind"/>, how to read and set
    /// the property, and its <paramref name="meaning"/>. The default shown is the property's compiled
    /// value, unless <paramref name="shownDefault"/> says it better (for example "the platform's folders").
    /// With <paramref name="commandLineOnly"/> a file or an environment variable cannot set it.
    /// </summary>
    public void Add<TValue>(string name, SettingKind<TValue> kind, Func<T, TValue> get, Action<T, TValue> set, string meaning, string? shownDefault = null, bool commandLineOnly = false)
    {
        if (_rows.Exists(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidOperationException($"The setting \"{name}\" is in the table twice.");
        }

        _rows.Add(new SettingDescription(
            name,
            kind.Type,
            shownDefault ?? kind.Show(get(_defaults)),
            meaning,
            kind.IsSwitch,
            kind.IsList,
            (values, texts, badItem) => set((T)values, kind.Read(texts, badItem)),
            commandLineOnly));
    }

    /// <summary>This table's settings, to be set on <paramref name="values"/> by a <see cref="SettingsLoader"/>.</summary>
    public SettingsBinding Bind(T values) => new(this, values!);

    public IEnumerator<SettingDescription> GetEnumerator() => _rows.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
