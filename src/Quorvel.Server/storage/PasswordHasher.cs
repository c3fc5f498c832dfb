using System.Security.Cryptography;

namespace Quorvel.Server;

/// <summary>Salted PBKDF2 (SHA-256) password hashes, compared in constant time.</summary>
internal static class PasswordHasher
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>A hash that no password matches, used to spend the same time on unknown emails.</summary>
    public static StoredPassword Unmatchable { get; } = Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)));

    public static StoredPassword Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new StoredPassword(Derive(password, salt, Iterations, HashBytes), salt, Iterations);
    }

    public static bool Verify(string password, StoredPassword stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations, stored.Hash.Length), stored.Hash);

    private static byte[] Derive(string password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, length);
}
