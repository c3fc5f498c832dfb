namespace Quorvel.Platform.Credentials;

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

/// <summary>Which credential backend to use.</summary>
public enum CredentialBackend
{
    /// <summary>The desktop's Secret Service when one answers, DPAPI on Windows, else the encrypted file.</summary>
    Auto,

    /// <summary>The desktop's Secret Service over D-Bus (Linux).</summary>
    SecretService,

    /// <summary>An AES-256-GCM encrypted file with a separate owner-only key file.</summary>
    EncryptedFile,

    /// <summary>Windows' data protection API, per user.</summary>
    Dpapi,
}

/// <summary>Chooses and opens the credential backend.</summary>
public static class CredentialStores
{
    /// <summary>Opens the backend that <paramref name="backend"/> asks for, falling back as Auto describes.</summary>
    public static ICredentialStore Open(CredentialBackend backend, string secretsDir)
    {
        switch (backend)
        {
            case CredentialBackend.EncryptedFile:
                return new EncryptedFileCredentialStore(secretsDir);
            case CredentialBackend.Dpapi when OperatingSystem.IsWindows():
                return new DpapiCredentialStore(secretsDir);
            case CredentialBackend.SecretService:
                return SecretServiceCredentialStore.TryOpen(out var forced)
                    ? forced!
                    : Fallback(secretsDir, "the Secret Service did not answer");
            default:
                if (OperatingSystem.IsWindows())
                {
                    return new DpapiCredentialStore(secretsDir);
                }

                if (OperatingSystem.IsLinux() && SecretServiceCredentialStore.TryOpen(out var store))
                {
                    return store!;
                }

                return new EncryptedFileCredentialStore(secretsDir);
        }
    }

    private static EncryptedFileCredentialStore Fallback(string secretsDir, string reason)
    {
        DebugLog.Write($"Credential store: {reason}; using the encrypted file instead.");
        return new EncryptedFileCredentialStore(secretsDir);
    }
}
