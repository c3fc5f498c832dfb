namespace Quorvel;

/// <summary>
/// The protected credential store: keeps the artist's email and password between runs, encrypted at
/// rest. Values are never logged and never written anywhere in the clear.
/// </summary>
public interface ICredentialStore
{
    /// <summary>Short name of the backend in use, for the README and diagnostics (never a value).</summary>
    string BackendName { get; }

    /// <summary>The value under <paramref name="key"/>, or null when none is stored.</summary>
    string? Get(string key);

    /// <summary>Stores a value; false when it could not be stored.</summary>
    bool Set(string key, string value);

    void Delete(string key);
}
