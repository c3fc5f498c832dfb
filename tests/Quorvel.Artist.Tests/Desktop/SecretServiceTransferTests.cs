/*
 * Checks the key agreement and the encryption of SecretServiceTransfer by playing the service's
 * side in the test. BeginAgreement gives a public value, Complete combines it with the peer's
 * bytes into a transfer or gives null, and Seal and Open then carry the values. The tests cover
 * refused peer values, a round trip in both directions, and a transfer that was disposed.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

using Quorvel.Desktop;

namespace Quorvel.Tests.Desktop;

public sealed class SecretServiceTransferTests
{
    private static readonly BigInteger P = SecretServiceTransfer.GroupPrime;

    /// <summary>
    /// Powers of 0 and 1 stay 0 and 1, and powers of p - 1 are only 1 or p - 1, so the shared value
    /// could be guessed; p itself is 0 modulo p. The last value is 130 bytes where the group size
    /// is 128.
    /// </summary>
    public static TheoryData<string, byte[]> UnusablePeerValues => new()
    {
        { "empty", [] },
        { "zero", [0] },
        { "one", [1] },
        { "p - 1", SecretServiceTransfer.ToFixedBytes(P - 1) },
        { "p", SecretServiceTransfer.ToFixedBytes(P) },
        { "longer than the group", new byte[130] },
    };

    [Theory]
    [MemberData(nameof(UnusablePeerValues))]
    public void APeerValueThatWouldGiveAGuessableKeyIsRefused(string name, byte[] peer)
    {
        var agreement = SecretServiceTransfer.BeginAgreement();

        Assert.True(SecretServiceTransfer.Complete(agreement, peer) is null, name);
    }

    [Fact]
    public void BothSidesOfTheAgreementShareTheKeyAndMalformedValuesAreRefused()
    {
        var agreement = SecretServiceTransfer.BeginAgreement();
        Assert.Equal(128, agreement.PublicValue.Length);
        // The service's side, computed independently: its own exponent, the shared value padded to the group size, HKDF-SHA256.
        var serviceExponent = new BigInteger(RandomNumberGenerator.GetBytes(64), isUnsigned: true, isBigEndian: true) + 2;
        var servicePublic = SecretServiceTransfer.ToFixedBytes(BigInteger.ModPow(2, serviceExponent, P));
        // Both sides reach 2^(a*b) mod p, each with its own exponent. The fixed width matters
        // because HKDF works on bytes: a dropped leading zero would give another key.
        var shared = SecretServiceTransfer.ToFixedBytes(BigInteger.ModPow(new BigInteger(agreement.PublicValue, true, true), serviceExponent, P));
        using var serviceAes = Aes.Create();
        serviceAes.Key = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, [], []);
        using var transfer = SecretServiceTransfer.Complete(agreement, servicePublic)!;
        var plain = Encoding.UTF8.GetBytes("Pässwörd ✓");

        var (iv, sealedValue) = transfer.Seal(plain);

        Assert.False(transfer.IsPlain);
        Assert.Equal(16, iv.Length);
        Assert.Equal(plain, serviceAes.DecryptCbc(sealedValue, iv, PaddingMode.PKCS7));
        var fromService = serviceAes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        Assert.Equal(plain, transfer.Open(iv, fromService));
        // Wrong lengths must give null and not an exception: an IV of 8 bytes, an empty IV, and a
        // ciphertext one byte short of whole 16-byte blocks.
        Assert.Null(transfer.Open(iv.AsSpan(0, 8), fromService));
        Assert.Null(transfer.Open([], fromService));
        Assert.Null(transfer.Open(iv, fromService.AsSpan(0, fromService.Length - 1)));
    }

    [Fact]
    public void AClosedEncryptedTransferNeverFallsBackToSendingValuesAsTheyAre()
    {
        var agreement = SecretServiceTransfer.BeginAgreement();
        var transfer = SecretServiceTransfer.Complete(agreement, SecretServiceTransfer.ToFixedBytes(BigInteger.ModPow(2, 12345, P)))!;
        transfer.Dispose();

        Assert.Throws<ObjectDisposedException>(() => transfer.Seal("x"u8));
        // IsPlain must stay false after Dispose, or a caller that branches on it would send the
        // value unencrypted.
        Assert.False(transfer.IsPlain);
    }
}
