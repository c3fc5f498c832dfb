using System.Collections;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>The screens an app can load, by name: each name has a builder that fills a new screen.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, Action<Screen>> _builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of a screen.</summary>
    public void Register(string name, Action<Screen> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IReadOnlyCollection<string> Names => _builders.Keys;

    internal Action<Screen>? Builder(string name) => _builders.GetValueOrDefault(name);
}
