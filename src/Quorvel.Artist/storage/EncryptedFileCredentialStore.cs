/*
 * Keeps the credential map on disk as one AES-GCM blob, with its 32-byte key in a second file
 * beside it. The constructor prepares the folder, narrows both files and then loads, so the
 * inherited Values dictionary is filled before the first Get. After that reads come from memory,
 * and each Set, or Delete that removes something, has the base class call Save, which encrypts the
 * whole map again. Load and Save share one byte layout and must change together. File and
 * decryption failures are logged rather than thrown: a failed load leaves the map empty, a failed
 * save returns false.
 */
using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.Security.Cryptography;
using System.Text.Json;
using Quorvel.Ui.Files;

namespace Quorvel;

/// <summary>
/// Credentials in an AES-256-GCM encrypted file. The random key lives in a separate file that only the
/// owner may read; both files sit in a folder that only the owner may enter.
/// </summary>
public sealed class EncryptedFileCredentialStore : FileBackedCredentialStore
{
    /// <summary>The largest key or credential file read: the real ones hold a few hundred bytes.</summary>
    private const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Nonce and tag lengths are part of the stored layout; changing either makes existing files
    /// unreadable.
    /// </summary>
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnlyFile = OwnerOnly.FileMode;
    private static readonly byte[] FileMagic = "QVC1"u8.ToArray();

    private readonly string _keyPath;
    private readonly string _dataPath;

    private readonly ILogger _log;

    public EncryptedFileCredentialStore(string secretsDir, ILogger? log = null)
    {
        _log = log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        try
        {
            OwnerOnly.CreateFolder(_log, secretsDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot be written: the sign-in is kept for this run only.
            _log.Error("Credential store: the folder " + secretsDir + " cannot be made (" + ex.Message + "); the sign-in is not saved on this device.");
        }

        _keyPath = Path.Combine(secretsDir, "credentials.key");
        // Both paths must be set before the narrowing loop and Load, which use them.
        _dataPath = Path.Combine(secretsDir, "credentials.bin");

        // Files left with wider rights (copied in, or written before they were kept owner-only).
        foreach (var file in new[] { _keyPath, _dataPath })
        {
            try
            {
                if (OwnerOnly.RestrictFile(file))
                {
                    _log.Write("Credential store: " + Path.GetFileName(file) + " could be read by others; it is owner-only (0600) now.");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error("Credential store: " + Path.GetFileName(file) + " could not be made owner-only: " + ex.Message);
            }
        }

        Load();
    }

    public override string BackendName => "encrypted-file";

    /// <summary>
    /// Only Save calls this, so a key is created at the first write, never while loading. A key
    /// file of any length but 32 is replaced.
    /// </summary>
    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = RegularFile.ReadAllBytes(_keyPath, MaxFileBytes);
            if (existing.Length == 32)
            {
                return existing;
            }

            _log.Error("The credential key file has the wrong size; a new key is made and stored credentials are dropped.");
        }

        var key = RandomNumberGenerator.GetBytes(32);
        // The key reaches disk before Save writes data under it. If that data write then fails, an
        // older blob no longer matches the new key and the next Load starts empty.
        AtomicFile.WriteAllBytes(_keyPath, key, OwnerOnlyFile);
        return key;
    }

    private void Load()
    {
        // Either file missing counts as nothing stored: no error is logged and Values stays empty.
        if (!File.Exists(_dataPath) || !File.Exists(_keyPath))
        {
            return;
        }

        try
        {
            var key = RegularFile.ReadAllBytes(_keyPath, MaxFileBytes);
            var blob = RegularFile.ReadAllBytes(_dataPath, MaxFileBytes);
            // The shortest accepted blob is 4 + 12 + 16 = 32 bytes. Checking this first keeps the
            // slices below in range.
            if (key.Length != 32 || blob.Length < FileMagic.Length + NonceSize + TagSize || !blob.AsSpan(0, FileMagic.Length).SequenceEqual(FileMagic))
            {
                throw new CryptographicException("The credential file is not in the expected form.");
            }

            // After the magic, bytes 0-11 are the nonce, 12-27 the tag, and the rest ciphertext,
            // which is as long as the plaintext.
            var body = blob.AsSpan(FileMagic.Length);
            var nonce = body[..NonceSize];
            var tag = body.Slice(NonceSize, TagSize);
            var cipher = body[(NonceSize + TagSize)..];
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagSize))
            {
                // The magic is passed as associated data, so it is authenticated too. A wrong key
                // or any altered byte throws here, before the JSON is parsed.
                aes.Decrypt(nonce, cipher, tag, plain, FileMagic);
            }

            try
            {
                AddValues(plain);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            // Never log the content; only that it could not be read.
            _log.Error("The stored credentials could not be read; the artist signs in again. (" + ex.GetType().Name + ")");
            Values.Clear();
        }
    }

    protected override bool Save()
    {
        try
        {
            var key = LoadOrCreateKey();
            var plain = SerializeValues();
            // A fresh nonce for each save is essential: the key is reused, and GCM breaks down
            // when a nonce repeats under one key.
            var nonce = RandomNumberGenerator.GetBytes(NonceSize);
            var tag = new byte[TagSize];
            var cipher = new byte[plain.Length];
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(nonce, plain, cipher, tag, FileMagic);
            }

            CryptographicOperations.ZeroMemory(plain);
            // An empty map serializes to {} (2 bytes), giving a 34-byte file.
            var blob = new byte[FileMagic.Length + NonceSize + TagSize + cipher.Length];
            FileMagic.CopyTo(blob, 0);
            nonce.CopyTo(blob, FileMagic.Length);
            tag.CopyTo(blob, FileMagic.Length + NonceSize);
            cipher.CopyTo(blob, FileMagic.Length + NonceSize + TagSize);
            AtomicFile.WriteAllBytes(_dataPath, blob, OwnerOnlyFile);
            return true;
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            _log.Error("The credentials could not be stored. (" + ex.GetType().Name + ")");
            return false;
        }
    }

}
