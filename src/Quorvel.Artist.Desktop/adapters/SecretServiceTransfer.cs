using System.Numerics;
using System.Security.Cryptography;

namespace Quorvel.Desktop;

/// <summary>
/// How secret values cross the bus inside one Secret Service session. The usual form agrees an
/// AES-128 key with the service by Diffie-Hellman over the 1024-bit MODP group (generator 2), derives
/// it with HKDF-SHA256 (no salt, no info) and sends each value AES-CBC encrypted with a fresh IV and
/// PKCS#7 padding. The plain form exists only for services that refuse the encrypted one.
/// </summary>
internal sealed class SecretServiceTransfer : IDisposable
{
    /// <summary>The algorithm name of the encrypted session.</summary>
    public const string DhAlgorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";

    /// <summary>The algorithm name of the unencrypted session.</summary>
    public const string PlainAlgorithm = "plain";

    private const int PrimeBytes = 128;
    private const int AesKeyBytes = 16;
    private const int IvBytes = 16;

    // The 1024-bit MODP group ("Second Oakley Group"), a safe prime.
    private static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD1" +
        "29024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245" +
        "E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381" +
        "FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber,
        System.Globalization.CultureInfo.InvariantCulture);

    private static readonly BigInteger Generator = 2;

    private readonly bool _plain;
    private byte[]? _key;
    private bool _disposed;

    private SecretServiceTransfer(byte[]? key)
    {
        _plain = key is null;
        _key = key;
    }

    /// <summary>True when values cross the bus unencrypted.</summary>
    public bool IsPlain => _plain;

    /// <summary>The group's prime, for checks of the key agreement.</summary>
    internal static BigInteger GroupPrime => Prime;

    /// <summary>A transfer that sends values as they are.</summary>
    public static SecretServiceTransfer Plain() => new(null);

    /// <summary>Starts a key agreement: a fresh private exponent and the public value to send.</summary>
    public static KeyAgreement BeginAgreement()
    {
        var exponentBytes = RandomNumberGenerator.GetBytes(PrimeBytes);
        // An exponent in [2, p - 2].
        var exponent = (new BigInteger(exponentBytes, isUnsigned: true, isBigEndian: true) % (Prime - 3)) + 2;
        CryptographicOperations.ZeroMemory(exponentBytes);
        var publicValue = BigInteger.ModPow(Generator, exponent, Prime);
        return new KeyAgreement(exponent, ToFixedBytes(publicValue));
    }

    /// <summary>Finishes the agreement with the service's public value; null when that value is not acceptable.</summary>
    public static SecretServiceTransfer? Complete(KeyAgreement agreement, ReadOnlySpan<byte> peerPublic)
    {
        if (peerPublic.Length == 0 || peerPublic.Length > PrimeBytes + 1)
        {
            return null;
        }

        var peer = new BigInteger(peerPublic, isUnsigned: true, isBigEndian: true);
        // Values 0, 1 and p - 1 (or anything outside the group) would give a guessable shared secret.
        if (peer <= BigInteger.One || peer >= Prime - BigInteger.One)
        {
            return null;
        }

        var shared = ToFixedBytes(BigInteger.ModPow(peer, agreement.Exponent, Prime));
        var key = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, AesKeyBytes, salt: [], info: []);
        CryptographicOperations.ZeroMemory(shared);
        return new SecretServiceTransfer(key);
    }

    /// <summary>Wraps a value for sending: the parameters (the IV, or nothing) and the value bytes.</summary>
    public (byte[] Parameters, byte[] Value) Seal(ReadOnlySpan<byte> plain)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_plain)
        {
            return ([], plain.ToArray());
        }

        var key = _key!;
        var iv = RandomNumberGenerator.GetBytes(IvBytes);
        using var aes = Aes.Create();
        aes.Key = key;
        return (iv, aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    /// <summary>Unwraps a received value; null when it does not decrypt.</summary>
    public byte[]? Open(ReadOnlySpan<byte> parameters, ReadOnlySpan<byte> value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_plain)
        {
            return parameters.Length == 0 ? value.ToArray() : null;
        }

        var key = _key!;
        if (parameters.Length != IvBytes || value.Length == 0 || value.Length % IvBytes != 0)
        {
            return null;
        }

        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        if (_key is { } key)
        {
            CryptographicOperations.ZeroMemory(key);
            _key = null;
        }
    }

    /// <summary>Big-endian bytes, left-padded with zeros to the length of the prime.</summary>
    internal static byte[] ToFixedBytes(BigInteger value)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (bytes.Length == PrimeBytes)
        {
            return bytes;
        }

        var padded = new byte[PrimeBytes];
        bytes.CopyTo(padded, PrimeBytes - bytes.Length);
        CryptographicOperations.ZeroMemory(bytes);
        return padded;
    }

    /// <summary>One side of a key agreement in progress: the private exponent and the public value.</summary>
    internal readonly record struct KeyAgreement(BigInteger Exponent, byte[] PublicValue);
}
