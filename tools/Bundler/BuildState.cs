using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvo.Engine.Bundles;

namespace Zelvo.Bundler;

/// <summary>
/// What the last run built, kept beside the platform's bundle folder so that the next run builds only
/// what changed: the tool and configuration it ran with, and each bundle's input and output hashes.
/// </summary>
internal sealed class BuildState
{
    private static readonly JsonSerializerOptions sOptions = new() { WriteIndented = true, NewLine = "\n" };

    /// <summary>Fingerprint of the bundler, engine and framework builds.</summary>
    [JsonPropertyName("tool")]
    public string Tool { get; set; } = "";

    /// <summary>Fingerprint of the effective VFS configuration and the platform.</summary>
    [JsonPropertyName("config")]
    public string Config { get; set; } = "";

    /// <summary>Bundle path → what was built for it.</summary>
    [JsonPropertyName("bundles")]
    public SortedDictionary<string, BundleRecord> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The state in <paramref name="file"/>; null when there is none or it cannot be read (everything is built again).</summary>
    public static BuildState? Read(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(file), sOptions);
            return state?.Bundles is { } bundles && bundles.Values.All(IsWhole) ? state : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The state as the bytes of its file.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, sOptions);

    // A state with a record broken by hand is not trusted at all: everything is built again.
    private static bool IsWhole(BundleRecord? record)
    {
        if (record?.Hash is null || record.Inputs is null || record.FileHash is null)
        {
            return false;
        }

        try
        {
            Hash128.Parse(record.Hash);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
