using System.Text.Json;
using Quorvel.CommandLine;
using Quorvel.Ui.Files;

namespace Quorvel;

/// <summary>
/// Reads the settings of one or more tables from the command line (<c>--name value</c>,
/// <c>--name=value</c>, a switch alone, a list's flag repeated), the environment (QUORVEL_NAME, a
/// list's items separated by ";") and a settings.json file (an object keyed by name, a list as an
/// array), and writes them to the tables' values objects. Nothing here throws on bad input: every
/// problem becomes a line of <see cref="Problems"/> and the setting keeps its earlier value.
/// </summary>
public sealed class SettingsLoader
{
    private const string CommandLine = "command line";

    private readonly Dictionary<string, (SettingDescription Setting, object Values)> _settings = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A loader for the settings of <paramref name="tables"/>; a name may appear in only one of them.</summary>
    public SettingsLoader(IEnumerable<SettingsBinding> tables)
    {
        foreach (var table in tables)
        {
            foreach (var setting in table.Settings)
            {
                if (!_settings.TryAdd(setting.Name, (setting, table.Values)))
                {
                    throw new InvalidOperationException($"The setting \"{setting.Name}\" is in two tables.");
                }
            }
        }
    }

    /// <summary>Arguments that name no setting, in their order (with the value that followed an unknown flag).</summary>
    public List<string> ExtraArguments { get; } = [];

    /// <summary>Problems met so far; each names the source and the setting and says what happened.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>
    /// The settings given on the command line, read by the <see cref="CommandLineParser"/>; arguments
    /// that are not settings (and "--help", which the host answers) go to <see cref="ExtraArguments"/>.
    /// </summary>
    public IReadOnlyList<SettingValue> ReadFlags(IReadOnlyList<string> args)
    {
        const string source = CommandLine;
        var parser = new CommandLineParser(_settings.Values.Select(s => new CommandOption(s.Setting.Name, s.Setting.IsSwitch ? null : s.Setting.Type, s.Setting.Meaning) { IsList = s.Setting.IsList }), ignoreCase: true);
        var values = new List<SettingValue>();
        var lists = new Dictionary<SettingDescription, List<string>>();
        foreach (var arg in parser.Parse(args))
        {
            switch (arg.Kind)
            {
                case ArgumentKind.Unknown or ArgumentKind.Help:
                    // Not a setting (for example a flag of the embedded server): kept for the host.
                    ExtraArguments.Add(arg.Text);
                    continue;
                case ArgumentKind.MissingValue:
                    Problems.Add($"{source}: {arg.Problem}");
                    continue;
            }

            var setting = _settings[arg.Option!.Name].Setting;
            if (setting.IsList)
            {
                if (!lists.TryGetValue(setting, out var items))
                {
                    lists[setting] = items = [];
                    values.Add(new SettingValue(setting, items, source));
                }

                items.Add(arg.Text);
            }
            else
            {
                values.Add(new SettingValue(setting, [arg.Text], source));
            }
        }

        return values;
    }

    /// <summary>The settings given by environment variables, read through <paramref name="getEnv"/>.</summary>
    public IReadOnlyList<SettingValue> ReadEnvironment(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        var values = new List<SettingValue>();
        foreach (var (setting, _) in _settings.Values)
        {
            if (getEnv(setting.EnvironmentVariable) is not { } text)
            {
                continue;
            }

            IReadOnlyList<string> texts = setting.IsList
                ? text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : [text];
            values.Add(new SettingValue(setting, texts, "environment"));
        }

        return values;
    }

    /// <summary>The settings in the JSON file at <paramref name="path"/>; none when there is no such file.</summary>
    public IReadOnlyList<SettingValue> ReadFile(string path)
    {
        var values = new List<SettingValue>();
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            var text = RegularFile.ReadAllText(path, SettingsFileTrust.MaxBytes, out var facts);
            if (SettingsFileTrust.Problem(path, facts, FileFacts.CurrentUserId) is { } refused)
            {
                Problems.Add(refused);
                return values;
            }

            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"{path} does not hold a JSON object; it was ignored.");
                return values;
            }

            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!_settings.TryGetValue(member.Name, out var known))
                {
                    Problems.Add($"{path}: unknown setting \"{member.Name}\" was ignored.");
                    continue;
                }

                var setting = known.Setting;
                List<string?> texts = member.Value.ValueKind == JsonValueKind.Array && setting.IsList
                    ? member.Value.EnumerateArray().Select(JsonText).ToList()
                    : [JsonText(member.Value)];
                if (texts.Contains(null))
                {
                    Problems.Add($"{path}: \"{member.Name}\" has no usable value; it was ignored.");
                    continue;
                }

                values.Add(new SettingValue(setting, texts!, path));
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Problems.Add($"{path} could not be read ({ex.Message}); it was ignored.");
        }

        return values;
    }

    /// <summary>Writes <paramref name="values"/> to their tables' values objects, in order, so that a later value wins.</summary>
    public void Apply(IEnumerable<SettingValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (setting, texts, source) in values)
        {
            if (setting.CommandLineOnly && source != CommandLine)
            {
                Problems.Add($"{source}: \"{setting.Name}\" is taken only as a command-line flag; it was ignored.");
                continue;
            }

            try
            {
                setting.Apply(_settings[setting.Name].Values, texts, (item, ex) =>
                    Problems.Add($"{source}: \"{setting.Name}\" item \"{item}\" is not valid ({ex.Message}); it was left out."));
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
            {
                Problems.Add($"{source}: \"{setting.Name}\" = \"{string.Join(";", texts)}\" is not valid ({ex.Message}); the earlier value stays.");
            }
        }
    }

    private static string? JsonText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };
}
