namespace Quorvel.Desktop;

/// <summary>Chooses and opens the credential backend of this desktop.</summary>
internal static class DesktopCredentialStores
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
