using System.Text.Json;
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

    /// <summary>The settings given on the command line; arguments that are not settings go to <see cref="ExtraArguments"/>.</summary>
    public IReadOnlyList<SettingValue> ReadFlags(IReadOnlyList<string> args)
    {
        const string source = CommandLine;
        var values = new List<SettingValue>();
        var lists = new Dictionary<SettingDescription, List<string>>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                ExtraArguments.Add(arg);
                continue;
            }

            var body = arg[2..];
            var eq = body.IndexOf('=', StringComparison.Ordinal);
            var name = eq >= 0 ? body[..eq] : body;
            var value = eq >= 0 ? body[(eq + 1)..] : null;
            var followedByValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (!_settings.TryGetValue(name, out var known))
            {
                // Not a setting (for example a flag of the embedded server): kept with its value for the host.
                ExtraArguments.Add(arg);
                if (value is null && followedByValue)
                {
                    ExtraArguments.Add(args[++i]);
                }

                continue;
            }

            var setting = known.Setting;
            if (value is null)
            {
                if (setting.IsSwitch)
                {
                    value = "true";
                }
                else if (followedByValue)
                {
                    value = args[++i];
                }
                else
                {
                    Problems.Add($"{source}: --{setting.Name} needs a value.");
                    continue;
                }
            }

            if (setting.IsList)
            {
                if (!lists.TryGetValue(setting, out var items))
                {
                    lists[setting] = items = [];
                    values.Add(new SettingValue(setting, items, source));
                }

                items.Add(value);
            }
            else
            {
                values.Add(new SettingValue(setting, [value], source));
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
