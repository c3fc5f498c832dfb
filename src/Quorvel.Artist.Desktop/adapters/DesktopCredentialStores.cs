/*
 * Turns the requested backend and the running system into one opened credential store, passing the
 * same secrets folder to whichever file-based store it creates. A request the system cannot meet
 * ends in a different store, with the encrypted file as the last resort.
 */
using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
namespace Quorvel.Desktop;

/// <summary>Chooses and opens the credential backend of this desktop.</summary>
internal static class DesktopCredentialStores
{
    /// <summary>Opens the backend that <paramref name="backend"/> asks for, falling back as Auto describes.</summary>
    public static ICredentialStore Open(CredentialBackend backend, string secretsDir, ILogger? log = null)
    {
        switch (backend)
        {
            case CredentialBackend.EncryptedFile:
                return new EncryptedFileCredentialStore(secretsDir, log);
            // The guard lets this case match on Windows only. Elsewhere a Dpapi request drops to
            // the default branch: on Linux that tries the Secret Service, then uses the encrypted
            // file.
            case CredentialBackend.Dpapi when OperatingSystem.IsWindows():
                return new DpapiCredentialStore(secretsDir) { Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance };
            case CredentialBackend.SecretService:
                return SecretServiceCredentialStore.TryOpen(out var forced, log)
                    ? forced!
                    : Fallback(secretsDir, "the Secret Service did not answer", log);
            default:
                if (OperatingSystem.IsWindows())
                {
                    return new DpapiCredentialStore(secretsDir) { Log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance };
                }

                // Unlike the explicit SecretService case, a failed attempt here moves on to the
                // encrypted file without the Fallback message.
                if (OperatingSystem.IsLinux() && SecretServiceCredentialStore.TryOpen(out var store, log))
                {
                    return store!;
                }

                return new EncryptedFileCredentialStore(secretsDir, log);
        }
    }

    private static EncryptedFileCredentialStore Fallback(string secretsDir, string reason, ILogger? log)
    {
        log?.Write($"Credential store: {reason}; using the encrypted file instead.");
        return new EncryptedFileCredentialStore(secretsDir, log);
    }
}
