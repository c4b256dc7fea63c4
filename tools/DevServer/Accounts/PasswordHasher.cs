using System.Security.Cryptography;
using System.Text;

namespace Miravel.DevServer.Accounts;

/// <summary>Salted PBKDF2-SHA-256 password hashes; the received value is never stored.</summary>
internal static class PasswordHasher
{
    /// <summary>Rounds of new hashes; each row keeps its own count so the figure can rise later.</summary>
    public const int Iterations = 210_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, Iterations));
    }

    public static bool Verify(string password, byte[] salt, int iterations, byte[] expected)
        => CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);

    private static byte[] Derive(string password, byte[] salt, int iterations)
        => Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
