namespace Quorvel;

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
