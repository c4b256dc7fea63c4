using BenchmarkDotNet.Attributes;
using Zelvo.VFSKit;

namespace Zelvo.Benchmarks;

/// <summary>
/// Parsing 10,000 project paths as every load does (<c>simplify: true</c>) under the game's effective
/// configuration: three whitelisted folders, a whole and a sub_dir rule, the shipped ignore lists and
/// the framework's fixed rules. Seven paths in ten are served; the rest are refused by extension,
/// lie outside the whitelist, or lie under Editor folders (or are hidden files).
/// </summary>
[MemoryDiagnoser]
public class VfsPathParseBenchmark
{
    private const int PathCount = 10_000;

    private VfsBenchmarkContent mContent = null!;
    private VFSConfigModel mConfig = null!;
    private string[] mPaths = null!;

    [GlobalSetup]
    public void Setup()
    {
        mContent = new VfsBenchmarkContent();
        mConfig = mContent.EffectiveConfig;
        var random = new Random(11);
        mPaths = new string[PathCount];
        for (var i = 0; i < PathCount; i++)
        {
            mPaths[i] = PathOf(random.Next(10), random.Next(1000));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mContent.Dispose();

    [Benchmark]
    public int Parse10000Paths()
    {
        var valid = 0;
        foreach (var path in mPaths)
        {
            if (AssetParseHelper.Parse(path, mConfig, simplify: true).IsValid)
            {
                valid++;
            }
        }

        return valid;
    }

    private static string PathOf(int kind, int n) => kind switch
    {
        // Served: the whole-packed text folder, level folders packed one bundle each, UI, framework Lua.
        0 => $"Assets/Game/Text/Dialogue_{n}.txt",
        1 => $"Assets/Arts/Levels/Level{n % 40:00}/Scene_{n}.png",
        2 => $"Assets/Arts/Levels/Level{n % 40:00}/Spots/Spot_{n}.asset",
        3 => $"Assets/UI/Prefabs/Panels/Panel{n}.prefab",
        4 => $"Assets/UI/Atlas/Icons/icon_{n}.png",
        5 => n % 2 == 0 ? $"Assets/Game/I18N/en/strings_{n}.json" : $"Assets/Zelvo/Lua/core/module{n}.lua.txt",
        6 => $"Assets/Arts/Backgrounds/bg_{n}.jpg",

        // Refused by extension: editor sidecars, sources, work files.
        7 => (n % 4) switch
        {
            0 => $"Assets/Arts/Levels/Level{n % 40:00}/Scene_{n}.png.meta",
            1 => $"Assets/Game/Scripts/Spot{n}.cs",
            2 => $"Assets/Arts/Source/scene_{n}.psd",
            _ => $"Assets/UI/Prefabs/Panel{n}.prefab.tmp",
        },

        // Outside the whitelist, including the framework's own folder apart from its Lua.
        8 => (n % 3) switch
        {
            0 => $"Assets/Plugins/Vendor{n % 7}/lib{n}.txt",
            1 => $"Packages/com.example.tool{n % 5}/Runtime/data{n}.json",
            _ => $"Assets/Zelvo/Config/setting{n}.asset",
        },

        // Under Editor folders, or hidden.
        _ => (n % 3) switch
        {
            0 => $"Assets/Game/Editor/LevelTool/preview{n}.png",
            1 => $"Assets/Arts/Levels/Level{n % 40:00}/Editor/gizmo{n}.png",
            _ => $"Assets/UI/Icons/.DS_Store",
        },
    };
}
