using System.Text.Json;

namespace Quorvel;

/// <summary>
/// A credential store that holds its values in memory and writes them all, protected, to one file on
/// every change. Subclasses decide how the file is protected. The file is small and local, so the
/// store answers at once: its tasks are finished when they are handed back.
/// </summary>
public abstract class FileBackedCredentialStore : ICredentialStore
{
    /// <summary>The values as last read or written.</summary>
    protected Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public abstract string BackendName { get; }

    public string? Get(string key) => Values.TryGetValue(key, out var value) ? value : null;

    public bool Set(string key, string value)
    {
        Values[key] = value;
        return Save();
    }

    public void Delete(string key)
    {
        if (Values.Remove(key))
        {
            Save();
        }
    }

    public Task<string?> GetAsync(string key) => Task.FromResult(Get(key));

    public Task<bool> SetAsync(string key, string value) => Task.FromResult(Set(key, value));

    public Task DeleteAsync(string key)
    {
        Delete(key);
        return Task.CompletedTask;
    }

    /// <summary>Writes every value to the protected file; false (logged, never with a value) when that failed.</summary>
    protected abstract bool Save();

    /// <summary>The values as the JSON object kept inside the protected file (UTF-8); the caller clears it after use.</summary>
    protected byte[] SerializeValues() => JsonSerializer.SerializeToUtf8Bytes(Values, StoredJsonContext.Default.DictionaryStringString);

    /// <summary>Adds the values of a decrypted file's JSON object.</summary>
    /// <exception cref="JsonException">The text is not such an object.</exception>
    protected void AddValues(ReadOnlySpan<byte> json)
    {
        foreach (var (key, value) in JsonSerializer.Deserialize(json, StoredJsonContext.Default.DictionaryStringString) ?? [])
        {
            Values[key] = value;
        }
    }
}
