namespace Quorvel;

/// <summary>
/// The protected credential store: keeps the artist's email and password between runs, encrypted at
/// rest. Values are never logged and never written anywhere in the clear. A store may answer late (a
/// desktop keyring over its bus), so every operation is a task: the main loop waits for it without
/// blocking a frame, and a store that answers at once hands back finished tasks.
/// </summary>
public interface ICredentialStore
{
    /// <summary>Short name of the backend in use, for the README and diagnostics (never a value).</summary>
    string BackendName { get; }

    /// <summary>The value under <paramref name="key"/>, or null when none is stored or the store could not be read.</summary>
    Task<string?> GetAsync(string key);

    /// <summary>Stores a value; false when it could not be stored.</summary>
    Task<bool> SetAsync(string key, string value);

    /// <summary>Deletes the value under <paramref name="key"/>, if any.</summary>
    Task DeleteAsync(string key);
}
