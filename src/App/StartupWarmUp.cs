using System.Text.Json.Nodes;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Serialization;
using Zelvo.I18NKit;
using Zelvo.VFSKit;

namespace Miravel.App;

/// <summary>
/// Does, on a thread-pool thread while the window opens, the first-use work of the readers the
/// framework's start runs on the main thread right after: the JSON metadata of the VFS's records
/// and of the language files, the JSON document reader of the main manifest, the config asset
/// reader, and the culture's time format. Code compiled ahead still builds these
/// at their first use, and the main thread would otherwise wait on them after the window is up.
/// </summary>
/// <remarks>
/// It reads nothing from disk and touches no engine object or process-wide state of the framework:
/// what it leaves behind are the runtime's and the serializers' own caches, which are shared between
/// threads. Started once, by the windowed run, before the window opens; a failure only loses its head start.
/// </remarks>
internal static class StartupWarmUp
{
    private const string ConfigText =
        """
        { "format": "zelvo.config", "version": 1, "type": "Zelvo.MainConfig", "fields": { "Zelvo_Enable": true, "Version_Code": 1 } }
        """;

    private const string ManifestText =
        """
        { "bundles": [ { "name": "a.xab", "hash": "000102030405060708090a0b0c0d0e0f", "dependencies": ["b.xab"], "allDependencies": ["b.xab"] } ] }
        """;

    /// <summary>Queues the warm-up. Any thread.</summary>
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        try
        {
            _ = JsonUtility.FromJson<VFSFileHashModel>("""{"Files":[{"Path":"a","Hash":"b"}]}""");
            _ = JsonUtility.FromJson<VFSFileVersionInfoModel>("""{"BaseVersion":1,"PatchVersion":-1}""");
            _ = JsonUtility.FromJson<I18NJsonTpl>("""{"data":[{"key":"a","value":"b"}]}""");
            ReadManifest();
            _ = ContentJson.ReadConfig(ConfigText, "warm-up.asset");
            _ = default(DateTime).ToLongTimeString();
        }
#pragma warning disable CA1031 // on a pool thread nothing may escape; a failed warm-up only loses its head start
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    // The accessors the main manifest's reader uses on its document.
    private static void ReadManifest()
    {
        var bundle = (JsonNode.Parse(ManifestText) as JsonObject)?["bundles"]?.AsArray()[0]?.AsObject();
        _ = (string?)bundle?["name"];
        _ = Hash128.Parse((string?)bundle?["hash"] ?? "");
        _ = (bundle?["dependencies"] as JsonArray)?.Select(n => (string?)n).ToArray();
    }
}
