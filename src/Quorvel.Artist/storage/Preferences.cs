using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Ui.Files;

namespace Quorvel;

/// <summary>
/// Preferences kept in one JSON file. Every change is written through at once by replacing the file
/// atomically. A file that cannot be parsed is moved aside (never deleted) and the store starts empty.
/// </summary>
public sealed class JsonPreferences : IPreferences
{
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);

    private readonly ILogger _log;

    public JsonPreferences(string path, TimeProvider? time = null, ILogger? log = null)
    {
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _path = path;
        Load();
    }

    /// <summary>
    /// The largest preferences file read: 64 MiB. The list of cache names grows by about 25 bytes per
    /// order ever cached, so a real file stays far below it.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Path of the file a corrupt store was moved to, when that happened at load.</summary>
    public string? MovedAsidePath { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string? GetString(string key, string? fallback = null) =>
        _values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue<string>(out var s) ? s : fallback;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue<int>(out var i) ? i : fallback;

    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = JsonValue.Create(value);
        return Save();
    }

    public bool SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        return Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    public bool Save()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            obj[key] = value.DeepClone();
        }

        try
        {
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), OwnerOnly.NewFileMode);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save preferences to {_path}: {ex.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        string text;
        try
        {
            text = RegularFile.ReadAllText(_path, MaxFileBytes);
        }
        catch (NotRegularFileException ex)
        {
            // A FIFO, a device or a link to one: never read, never moved; the first save puts a real file there.
            _log.Error($"The preferences file {_path} is not used ({ex.Message}); it is left alone and the preferences start empty.");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MoveAside(ex.Message);
            return;
        }

        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj)
            {
                throw new JsonException("The preferences file does not hold a JSON object.");
            }

            foreach (var (key, value) in obj)
            {
                if (value is JsonValue v && (v.TryGetValue<string>(out _) || v.TryGetValue<int>(out _)))
                {
                    _values[key] = v.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            MoveAside(ex.Message);
        }
    }

    private void MoveAside(string reason)
    {
        _values.Clear();
        var aside = _path + ".corrupt-" + _time.GetUtcNow().ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, aside);
            MovedAsidePath = aside;
            _log.Error($"The preferences file {_path} could not be read ({reason}); it was kept as {aside} and the preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The preferences file {_path} could not be read ({reason}) nor moved aside ({ex.Message}); the preferences start empty.");
        }
    }
}
