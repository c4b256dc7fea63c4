namespace Zelvo.VFSKit;

/// <summary>How a bundle file is encrypted. Only <see cref="None"/> and <see cref="Offset"/> bundles are opened.</summary>
public enum EncryptionType
{
    /// <summary>The engine's bundle file as built.</summary>
    None = 0,

    /// <summary>A prefix of the signature and a filler, then the engine's bundle file.</summary>
    Offset = 1,

    RSA = 2,
    DES = 3,
    AES128_ECB = 4,
    AES256_ECB = 5,
}
