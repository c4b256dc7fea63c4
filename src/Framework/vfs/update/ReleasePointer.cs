using System.Security.Cryptography;
using System.Text;
using Zelvo.Engine.Serialization;

namespace Zelvo.VFSKit;

/// <summary>
/// The small file that names a host's current release: the release folder, the base version it needs,
/// its patch version, and every file of it with size, MD5 and SHA-256. It is published signed (ECDSA
/// P-256 over SHA-256): the app holds the public key and takes no release whose signature fails.
/// </summary>
/// <remarks>
/// On disk the pointer is <c>{"Payload": base64 of the pointer's JSON, "Signature": base64}</c>, so the
/// signed bytes are exactly the bytes checked, with no canonical form to agree on.
/// </remarks>
public sealed class ReleasePointer
{
    /// <summary>The pointer file's name beside the release folders.</summary>
    public const string FileName = "current.json";

    /// <summary>The folder holding the release folders, beside the pointer.</summary>
    public const string ReleasesFolder = "releases";

    /// <summary>The release's folder name (below <see cref="ReleasesFolder"/>).</summary>
    public string Release = "";

    /// <summary>The app data version (the main configuration's <c>Version_Code</c>) this release patches.</summary>
    public int BaseVersion;

    /// <summary>The patch version; higher is newer.</summary>
    public int PatchVersion;

    /// <summary>Every file of the release.</summary>
    public ReleaseFile[] Files = [];

    /// <summary>The signed file text for this pointer.</summary>
    public string Sign(ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        var payload = Encoding.UTF8.GetBytes(JsonUtility.ToJson(this, VFSRecordsJson.Default, pretty: true));
        var signature = privateKey.SignData(payload, HashAlgorithmName.SHA256);
        return JsonUtility.ToJson(new SignedPointer { Payload = Convert.ToBase64String(payload), Signature = Convert.ToBase64String(signature) }, VFSRecordsJson.Default, pretty: true) + "\n";
    }

    /// <summary>Reads a signed pointer file, taking it only when <paramref name="publicKeyPem"/> verifies its signature.</summary>
    /// <exception cref="CryptographicException">The text is not a signed pointer, or its signature does not match the key.</exception>
    public static ReleasePointer ReadVerified(string text, string publicKeyPem)
    {
        SignedPointer? signed;
        byte[] payload;
        byte[] signature;
        try
        {
            signed = JsonUtility.FromJson<SignedPointer>(text, VFSRecordsJson.Default);
            payload = Convert.FromBase64String(signed?.Payload ?? "");
            signature = Convert.FromBase64String(signed?.Signature ?? "");
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            throw new CryptographicException("The release pointer is not a signed pointer: " + e.Message, e);
        }

        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        if (payload.Length == 0 || !key.VerifyData(payload, signature, HashAlgorithmName.SHA256))
        {
            throw new CryptographicException("The release pointer's signature does not match the app's release key.");
        }

        return JsonUtility.FromJson<ReleasePointer>(Encoding.UTF8.GetString(payload), VFSRecordsJson.Default)
            ?? throw new CryptographicException("The release pointer's signed text holds no pointer.");
    }

    /// <summary>The entry for <paramref name="path"/>, or null.</summary>
    public ReleaseFile? FileOf(string path) => Array.Find(Files, f => f.Path == path);

    internal sealed class SignedPointer
    {
        public string? Payload;
        public string? Signature;
    }
}
