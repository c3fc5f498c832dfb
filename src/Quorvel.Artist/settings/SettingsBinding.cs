namespace Quorvel;

/// <summary>A settings table together with the values object its settings are written to.</summary>
public sealed class SettingsBinding
{
    internal SettingsBinding(IReadOnlyList<SettingDescription> settings, object values)
    {
        Settings = settings;
        Values = values;
    }

    /// <summary>The table's rows.</summary>
    public IReadOnlyList<SettingDescription> Settings { get; }

    /// <summary>The object the settings are written to.</summary>
    public object Values { get; }
}
