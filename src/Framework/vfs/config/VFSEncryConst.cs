namespace Zelvo.VFSKit;

/// <summary>Constants of bundle encryption.</summary>
public static class VFSEncryConst
{
    /// <summary>The encryption signature; its UTF-8 bytes (5) start every encrypted bundle's prefix.</summary>
    public static string EncryFileSign { get; } = "Zelvo";
}
