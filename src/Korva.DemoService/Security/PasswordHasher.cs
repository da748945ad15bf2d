/*
 * Derives a 32-byte hash from a password and a fresh random salt, and verifies by deriving it
 * again with the stored salt and count.
 */
using System.Security.Cryptography;
using System.Text;

namespace Korva.DemoService.Security;

/// <summary>Salted PBKDF2 (HMAC-SHA256) password hashes; the password itself is never stored.</summary>
internal static class PasswordHasher
{
    public const int DefaultIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// The count is returned for storing beside the hash, so that changing the default leaves
    /// existing hashes verifiable.
    /// </summary>
    public static (byte[] Hash, byte[] Salt, int Iterations) Hash(string password, int iterations = DefaultIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, iterations), salt, iterations);
    }

    /// <summary>
    /// A stored hash of another length than 32 bytes gives false, not an exception.
    /// </summary>
    public static bool Verify(string password, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
