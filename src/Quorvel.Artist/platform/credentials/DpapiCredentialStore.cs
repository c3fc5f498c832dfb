/*
 * Holds the credentials as a key-to-value table in memory and mirrors it to one file, as JSON
 * encrypted through Windows' data protection API. The constructor decrypts that file once to fill
 * the table; lookups then read memory alone, while a change goes to the table first and Save
 * rewrites the whole file from it.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text.Json;

namespace Quorvel.Platform.Credentials;

/// <summary>Credentials protected with Windows' data protection API for the current user.</summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiCredentialStore : ICredentialStore
{
    /// <summary>
    /// Goes into both Protect and Unprotect, which must get identical bytes: change it and files
    /// already written no longer decrypt.
    /// </summary>
    private static readonly byte[] Entropy = "Quorvel Artist credentials"u8.ToArray();
    private readonly string _dataPath;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public DpapiCredentialStore(string secretsDir)
    {
        Directory.CreateDirectory(secretsDir);
        _dataPath = Path.Combine(secretsDir, "credentials.dpapi");
        if (File.Exists(_dataPath))
        {
            try
            {
                var plain = ProtectedData.Unprotect(File.ReadAllBytes(_dataPath), Entropy, DataProtectionScope.CurrentUser);
                // A JSON null deserializes to null, which counts here as an empty table.
                foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? [])
                {
                    _values[k] = v;
                }

                CryptographicOperations.ZeroMemory(plain);
            }
            catch (Exception ex) when (ex is CryptographicException or JsonException or IOException)
            {
                // The table is still empty here, so Get returns null for each key until Set is
                // called; the unreadable file stays until a Save replaces it.
                DebugLog.Error("The stored credentials could not be read; the artist signs in again. (" + ex.GetType().Name + ")");
            }
        }
    }

    public string BackendName => "dpapi";

    public string? Get(string key) => _values.TryGetValue(key, out var value) ? value : null;

    public bool Set(string key, string value)
    {
        // Memory changes before the write, so after a false result Get still returns the new value
        // during this run.
        _values[key] = value;
        return Save();
    }

    public void Delete(string key)
    {
        // An unknown key changes nothing, so the file is not rewritten.
        if (_values.Remove(key))
        {
            Save();
        }
    }

    private bool Save()
    {
        try
        {
            var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
            var blob = ProtectedData.Protect(plain, Entropy, DataProtectionScope.CurrentUser);
            // Clears the readable JSON bytes as soon as the encrypted copy exists, before any disk
            // work.
            CryptographicOperations.ZeroMemory(plain);
            AtomicFile.WriteAllBytes(_dataPath, blob);
            return true;
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Error("The credentials could not be stored. (" + ex.GetType().Name + ")");
            return false;
        }
    }
}
