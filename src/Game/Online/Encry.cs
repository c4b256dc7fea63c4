using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Miravel.Games;

/// <summary>The password digest the game's accounts are registered with.</summary>
public static class Encry
{
    /// <summary>
    /// The MD5 digest of <paramref name="text"/>'s UTF-8 bytes, decoded back as UTF-8 text (ill-formed
    /// sequences become U+FFFD): the form the server has stored every account's password in.
    /// </summary>
    /// <remarks>Not a hexadecimal text. The server hashes what it receives again with its own salted hash.</remarks>
    [SuppressMessage("Security", "CA5351:Do Not Use Broken Cryptographic Algorithms", Justification = "The accounts' wire format: the server salts and hashes the received value itself.")]
    public static string GetMD5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
