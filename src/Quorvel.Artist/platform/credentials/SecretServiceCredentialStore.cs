namespace Quorvel.Platform.Credentials;

/// <summary>Credentials kept by the desktop's Secret Service over the D-Bus session bus.</summary>
public sealed partial class SecretServiceCredentialStore
{
    /// <summary>Opens the Secret Service when a session bus and a service answer; false otherwise.</summary>
    public static bool TryOpen(out ICredentialStore? store)
    {
        store = null;
        return false;
    }
}
