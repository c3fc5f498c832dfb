/*
 * Keeps the base class's credentials in a single file encrypted for the current Windows user. The
 * constructor decrypts an existing file and feeds it to AddValues; Save serializes the values
 * again and replaces the whole file.
 */
using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text.Json;

namespace Quorvel.Desktop;

/// <summary>Credentials protected with Windows' data protection API for the current user.</summary>
[SupportedOSPlatform("windows")]
internal sealed class DpapiCredentialStore : FileBackedCredentialStore
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>
    /// Protect and Unprotect must be given identical bytes, so changing this text makes credential
    /// files already on disk undecryptable.
    /// </summary>
    private static readonly byte[] Entropy = "Quorvel Artist credentials"u8.ToArray();
    private readonly string _dataPath;

    public DpapiCredentialStore(string secretsDir)
    {
        Directory.CreateDirectory(secretsDir);
        _dataPath = Path.Combine(secretsDir, "credentials.dpapi");
        if (File.Exists(_dataPath))
        {
            try
            {
                // A file written under another Windows account fails here with
                // CryptographicException, which the catch below absorbs so that construction still
                // succeeds.
                var plain = ProtectedData.Unprotect(File.ReadAllBytes(_dataPath), Entropy, DataProtectionScope.CurrentUser);
                try
                {
                    AddValues(plain);
                }
                finally
                {
                    // Runs even when AddValues throws, so malformed JSON does not leave the
                    // decrypted bytes in this array.
                    CryptographicOperations.ZeroMemory(plain);
                }
            }
            catch (Exception ex) when (ex is CryptographicException or JsonException or IOException)
            {
                Log.Error("The stored credentials could not be read; the artist signs in again. (" + ex.GetType().Name + ")");
            }
        }
    }

    public override string BackendName => "dpapi";

    protected override bool Save()
    {
        try
        {
            var plain = SerializeValues();
            var blob = ProtectedData.Protect(plain, Entropy, DataProtectionScope.CurrentUser);
            CryptographicOperations.ZeroMemory(plain);
            // Only the encrypted blob is written to disk; the path's folder was created in the
            // constructor.
            AtomicFile.WriteAllBytes(_dataPath, blob);
            return true;
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The credentials could not be stored. (" + ex.GetType().Name + ")");
            return false;
        }
    }
}
