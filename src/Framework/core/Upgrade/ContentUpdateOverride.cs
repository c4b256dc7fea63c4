using System.Security.Cryptography;

namespace Zelvo;

/// <summary>
/// Points content updates at another host than "upgrade.asset" names, for a developer trying a
/// release by hand against a local static server: read from the process's environment at each check.
/// </summary>
/// <remarks>
/// <see cref="UrlVariable"/> is the pointer file's address and turns content updates on;
/// <see cref="PublicKeyFileVariable"/> names a PEM file with the public half of the key the release
/// was signed with, for an app built without one. Releases are still taken only under a valid
/// signature: whoever can set a process's environment can already run code as its user.
/// </remarks>
public static class ContentUpdateOverride
{
    /// <summary>The address of the pointer file ("http://127.0.0.1:8080/linux64/current.json").</summary>
    public const string UrlVariable = "ZELVO_UPDATE_URL";

    /// <summary>The path of the release key's public half (SubjectPublicKeyInfo PEM).</summary>
    public const string PublicKeyFileVariable = "ZELVO_UPDATE_PUBLIC_KEY";

    /// <summary>Whether <paramref name="text"/> is an absolute http:// or https:// address.</summary>
    public static bool IsUpdateUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>The pointer's address from the environment, or null (unset, or not an http(s) address: warned).</summary>
    internal static string? Url()
    {
        if (Environment.GetEnvironmentVariable(UrlVariable) is not { Length: > 0 } url)
        {
            return null;
        }

        if (!IsUpdateUrl(url))
        {
            XLog.PrintW($"[Zelvo] {UrlVariable} is ignored: \"{url}\" is not an http:// or https:// address.");
            return null;
        }

        return url;
    }

    /// <summary>The public key from the file the environment names, or null (unset, or unreadable: warned).</summary>
    internal static string? PublicKey()
    {
        if (Environment.GetEnvironmentVariable(PublicKeyFileVariable) is not { Length: > 0 } path)
        {
            return null;
        }

        try
        {
            var pem = File.ReadAllText(path);
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            return pem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            XLog.PrintW($"[Zelvo] {PublicKeyFileVariable} is ignored: {e.Message}");
            return null;
        }
    }
}
