/*
 * Derives a 32-byte hash from a secret and a fresh random salt; Verify repeats the derivation with
 * the stored salt and compares in fixed time.
 */
using System.Security.Cryptography;

namespace Vonta.Server.Security;

/// <summary>PBKDF2-SHA256 with a per-secret salt, for guest ids and provider passwords.</summary>
public sealed class SecretHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations;

    public (byte[] Salt, byte[] Hash) Hash(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(secret, salt, Iterations));
    }

    /// <summary>
    /// Takes the iteration count stored beside the hash, not Iterations, so older hashes still
    /// verify after the setting changes.
    /// </summary>
    public static bool Verify(string secret, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(secret, salt, iterations), expected);

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
