using System.Globalization;

namespace Quorvel;

/// <summary>The kinds of setting value the settings tables use.</summary>
public static class SettingKinds
{
    /// <summary>On or off: 1/true/yes/on or 0/false/no/off; the flag alone means on.</summary>
    public static SettingKind<bool> Switch { get; } = new(
        "switch",
        (texts, _) => ParseSwitch(texts[^1]),
        on => on ? "on" : "off",
        isSwitch: true);

    /// <summary>A time-out in whole seconds, never negative.</summary>
    public static SettingKind<int> Seconds { get; } = Single(
        "whole seconds",
        text =>
        {
            var seconds = ParseInt(text);
            return seconds >= 0 ? seconds : throw new ArgumentException("a time-out cannot be negative");
        },
        seconds => seconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>Any whole number.</summary>
    public static SettingKind<int> WholeNumber { get; } = Single(
        "whole number",
        ParseInt,
        number => number.ToString(CultureInfo.InvariantCulture));

    /// <summary>A decimal number with a point (1.5).</summary>
    public static SettingKind<float> Number { get; } = Single(
        "number",
        text => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
        number => number.ToString("0.0##", CultureInfo.InvariantCulture));

    /// <summary>Any text, kept as it is; <paramref name="type"/> says what it is for the table (for example "URL").</summary>
    public static SettingKind<string> Text(string type = "text") => Single(type, text => text, Quote);

    /// <summary>Like <see cref="Text"/>, for a setting that has no value until one is given.</summary>
    public static SettingKind<string?> OptionalText(string type = "text") => Single<string?>(type, text => text, text => text is null ? "none" : Quote(text));

    /// <summary>
    /// One of a fixed set of names (compared without regard to case); <paramref name="aliases"/> are
    /// further names that are accepted but not shown.
    /// </summary>
    public static SettingKind<TValue> Choice<TValue>(IReadOnlyList<(string Name, TValue Value)> names, IReadOnlyList<(string Name, TValue Value)>? aliases = null)
    {
        var all = names.Concat(aliases ?? []).ToList();
        var expected = "expected " + OrList(names.Select(n => n.Name).ToList());
        return Single(
            "one of " + string.Join(", ", names.Select(n => Quote(n.Name))),
            text =>
            {
                var trimmed = text.Trim();
                var match = all.FindIndex(n => string.Equals(n.Name, trimmed, StringComparison.OrdinalIgnoreCase));
                return match >= 0 ? all[match].Value : throw new FormatException(expected);
            },
            value => names.FirstOrDefault(n => EqualityComparer<TValue>.Default.Equals(n.Value, value)).Name is { } name ? Quote(name) : "none");
    }

    /// <summary>One of <paramref name="names"/> as text, or none until one is given.</summary>
    public static SettingKind<string?> OneOf(IReadOnlyList<string> names) => Choice<string?>(names.Select(n => (n, (string?)n)).ToList());

    /// <summary>
    /// A list of <paramref name="item"/> values; <paramref name="check"/> may refuse an item by
    /// throwing <see cref="FormatException"/>. A bad item is reported and left out, the others are kept.
    /// </summary>
    public static SettingKind<IReadOnlyList<string>> ListOf(SettingKind<string> item, Action<string>? check = null) => new(
        item.Type + ", repeatable",
        (texts, badItem) =>
        {
            var items = new List<string>();
            foreach (var text in texts)
            {
                try
                {
                    var value = item.Read([text], badItem);
                    check?.Invoke(value);
                    items.Add(value);
                }
                catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
                {
                    badItem(text, ex);
                }
            }

            return items;
        },
        items => items.Count == 0 ? "none" : string.Join(", ", items.Select(item.Show)),
        isList: true);

    private static SettingKind<TValue> Single<TValue>(string type, Func<string, TValue> parse, Func<TValue, string> show) =>
        new(type, (texts, _) => parse(texts[^1]), show);

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static bool ParseSwitch(string text) => text.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new FormatException("expected true or false"),
    };

    private static string Quote(string text) => text.Length == 0 ? "empty" : "`" + text + "`";

    private static string OrList(List<string> names) =>
        names.Count <= 1 ? string.Concat(names) : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];
}
