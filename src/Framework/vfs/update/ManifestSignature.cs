using System.Security.Cryptography;

namespace Zelvo.VFSKit;

/// <summary>
/// The signature published beside a main manifest file, "&lt;platform&gt;.sig": the base64 ECDSA P-256
/// signature (SHA-256) of the manifest file's bytes, made with the studio's release key.
/// </summary>
public static class ManifestSignature
{
    /// <summary>Appended to the manifest file's name.</summary>
    public const string Extension = ".sig";

    /// <summary>The signature file's text for <paramref name="manifest"/>.</summary>
    public static string Sign(byte[] manifest, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256)) + "\n";
    }

    /// <summary>Whether <paramref name="signatureText"/> is the signature of <paramref name="manifest"/> under <paramref name="publicKeyPem"/>.</summary>
    public static bool Verify(byte[] manifest, string signatureText, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(signatureText);
        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        try
        {
            return key.VerifyData(manifest, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
