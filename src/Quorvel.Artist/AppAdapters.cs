namespace Quorvel;

/// <summary>
/// What a host plugs into the app: the ports that differ between the desktop, the headless host and
/// tests. The credential store is opened by the host's own chooser; without one it is the encrypted file.
/// </summary>
public sealed class AppAdapters
{
    public required IDialogs Dialogs { get; init; }

    public required IBrowser Browser { get; init; }

    public required IGallery Gallery { get; init; }

    public required IApplicationHost Host { get; init; }

    /// <summary>The clock the app reads the date and time from; null is the system clock.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Where warnings that the person starting the app must see go as well as to the log: standard error.</summary>
    public TextWriter ErrorOutput { get; init; } = Console.Error;

    /// <summary>Opens the credential store for a backend choice and the secrets folder.</summary>
    public Func<CredentialBackend, string, ICredentialStore> OpenCredentials { get; init; } =
        (_, secretsDir) => new EncryptedFileCredentialStore(secretsDir);
}
