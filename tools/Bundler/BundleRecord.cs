using System.Text.Json.Serialization;

namespace Zelvo.Bundler;

/// <summary>What was built for one bundle.</summary>
internal sealed class BundleRecord
{
    /// <summary>MD5 over the bundle's asset paths and contents.</summary>
    [JsonPropertyName("inputs")]
    public string Inputs { get; set; } = "";

    /// <summary>The bundle's content hash, as the main manifest records it.</summary>
    [JsonPropertyName("hash")]
    public string Hash { get; set; } = "";

    /// <summary>MD5 of the file as written (with an encryption prefix, if any), as fileHash.json records it.</summary>
    [JsonPropertyName("fileHash")]
    public string FileHash { get; set; } = "";

    /// <summary>Length of the file as written, to notice a file changed or cut short since.</summary>
    [JsonPropertyName("fileLength")]
    public long FileLength { get; set; }
}
