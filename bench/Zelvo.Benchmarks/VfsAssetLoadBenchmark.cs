using System.Text;
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;

namespace Zelvo.Benchmarks;

/// <summary>
/// Loading a small text asset from a bundle already open: through the VFS (parse, registry lookup,
/// load from the open bundle; the target is under 5 µs), and from the engine's bundle directly.
/// </summary>
/// <remarks>
/// Every VFS asset load takes one use of its bundle, so the VFS row gives it back with
/// <c>RemoveUse</c> (which parses the path again) as a caller does. The last row takes and gives back
/// a use without loading, so the difference between the two VFS rows is the load itself.
/// </remarks>
[MemoryDiagnoser]
public class VfsAssetLoadBenchmark
{
    private const string AssetPath = "Assets/Game/Text/hello.txt";
    private const string BundlePath = "assets/game/text.xab"; // its folder is packed whole

    private VfsBenchmarkContent mContent = null!;
    private VFSKit.VFSKit mVfs = null!;
    private AssetBundle mBundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        mContent = new VfsBenchmarkContent();
        mContent.Add(AssetPath, Encoding.UTF8.GetBytes("Hello, world! 你好，世界！"));
        for (var i = 0; i < 10; i++)
        {
            mContent.Add($"Assets/Game/Text/line{i:00}.txt", Encoding.UTF8.GetBytes($"Line {i} of the opening text."));
            mContent.Add($"Assets/UI/Icons/icon{i:00}.bytes", new byte[256]);
        }

        mContent.WriteBundles();
        mVfs = mContent.StartVfs();

        // The bundle is opened and the asset made once: every load measured finds both.
        mBundle = mVfs.LoadAssetBundleAndDependencesRecursion(BundlePath)!;
        mVfs.LoadAsset<TextAsset>(AssetPath);
        mVfs.RemoveUse(AssetPath);
    }

    [GlobalCleanup]
    public void Cleanup() => mContent.Dispose();

    [Benchmark(Baseline = true)]
    public TextAsset? EngineBundleLoadAsset() => mBundle.LoadAsset<TextAsset>(AssetPath);

    [Benchmark]
    public TextAsset? VfsLoadAssetWithRemoveUse()
    {
        var asset = mVfs.LoadAsset<TextAsset>(AssetPath);
        mVfs.RemoveUse(AssetPath);
        return asset;
    }

    [Benchmark]
    public void VfsUseAndRemoveUseOnly()
    {
        mVfs.RegisterAssetBundleUseNum(BundlePath);
        mVfs.RemoveUse(AssetPath);
    }
}
