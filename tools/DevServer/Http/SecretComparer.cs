using System.Security.Cryptography;
using System.Text;

namespace Miravel.DevServer.Http;

/// <summary>Compares a received key with the configured one in constant time, length included.</summary>
internal static class SecretComparer
{
    public static bool Matches(string? given, string expected)
        => given is not null
           && CryptographicOperations.FixedTimeEquals(
               SHA256.HashData(Encoding.UTF8.GetBytes(given)),
               SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
