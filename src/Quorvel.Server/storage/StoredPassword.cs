using System.Security.Cryptography;

namespace Quorvel.Server;

/// <summary>A password hash with its salt and iteration count, as the artists table keeps it.</summary>
internal sealed record StoredPassword(byte[] Hash, byte[] Salt, int Iterations);
