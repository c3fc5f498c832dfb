namespace Quorvel;

/// <summary>The persistent key-value store of strings and integers.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="fallback"/> when none is stored.</summary>
    string? GetString(string key, string? fallback = null);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/> when none is stored.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores a string; false when it could not be written to disk.</summary>
    bool SetString(string key, string value);

    /// <summary>Stores an integer; false when it could not be written to disk.</summary>
    bool SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes the store to disk; false when that failed.</summary>
    bool Save();
}
