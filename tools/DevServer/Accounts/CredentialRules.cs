using System.Text;
using System.Text.RegularExpressions;

namespace Miravel.DevServer.Accounts;

/// <summary>The game server's rules for email, password and user name; each returns the refusal or null.</summary>
/// <remarks>Lengths are in UTF-8 bytes, as the real server counts them.</remarks>
internal static partial class CredentialRules
{
    public static string? CheckEmail(string? email)
    {
        if (string.IsNullOrEmpty(email))
        {
            return "Email address is required.";
        }

        var bytes = Encoding.UTF8.GetByteCount(email);
        if (bytes < 10 || bytes > 255)
        {
            return "Invalid email address, must be 10-255 bytes.";
        }

        return EmailShape().IsMatch(email) ? null : "Invalid email address format.";
    }

    public static string? CheckPassword(string? password)
        => password is null || Encoding.UTF8.GetByteCount(password) < 8 ? "Password must be at least 8 characters long." : null;

    public static string? CheckUsername(string username)
    {
        var bytes = Encoding.UTF8.GetByteCount(username);
        if (bytes < 1 || bytes > 128)
        {
            return "Username is required and must be 1-128 bytes.";
        }

        return username.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)) ? "Username must not contain spaces or control characters." : null;
    }

    /// <summary>Emails are kept and compared in lower case.</summary>
    public static string NormalizeEmail(string email) => email.ToLowerInvariant();

    [GeneratedRegex(@"^[^\s@]+@[^\s@]+\.[^\s@]+$")]
    private static partial Regex EmailShape();
}
