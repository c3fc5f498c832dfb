namespace Quorvel;

/// <summary>
/// The text(s) one source gives a setting: a single text, or the items of a list. <paramref name="Source"/>
/// names where they came from ("command line", "environment" or the settings file's path) for messages.
/// </summary>
public sealed record SettingValue(SettingDescription Setting, IReadOnlyList<string> Texts, string Source);
