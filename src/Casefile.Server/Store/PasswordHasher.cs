/*
 * Turns a password into a random salt and a derived hash, and checks a later attempt by repeating
 * that derivation.
 */
using System.Security.Cryptography;
using System.Text;

namespace Casefile.Server.Store;

/// <summary>Salted PBKDF2-SHA256 password hashes; the password itself is never stored.</summary>
public static class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// The iteration count is not returned, so the caller must keep it with the pair for Verify.
    /// </summary>
    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    /// <summary>
    /// A stored hash of any length but 32 bytes gives false.
    /// </summary>
    public static bool Verify(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
