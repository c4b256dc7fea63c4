using System.Text;
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;

namespace Zelvo.Benchmarks;

/// <summary>
/// Opening a bundle of 100 assets of about 10 KB each (1 MB in all, half text, half binary), loading
/// every asset and closing it with its objects, against reading the same 100 files from a folder
/// (the baseline; the target is at most 1.5 times its time, with every entry's sizes and CRC-32 checked). The VFS row does the same through the VFS:
/// 100 loads (the first opens the bundle), their uses given back, and its bundle collection.
/// </summary>
[MemoryDiagnoser]
public class VfsBundleReadBenchmark
{
    private const int AssetCount = 100;
    private const int AssetSize = 10 * 1024;

    private VfsBenchmarkContent mContent = null!;
    private VFSKit.VFSKit mVfs = null!;
    private string[] mAssetPaths = null!;
    private string[] mSourceFiles = null!;
    private string mBundleFile = null!;

    [GlobalSetup]
    public void Setup()
    {
        mContent = new VfsBenchmarkContent();
        var random = new Random(7);
        mAssetPaths = new string[AssetCount];
        mSourceFiles = new string[AssetCount];
        string? bundle = null;
        for (var i = 0; i < AssetCount; i++)
        {
            var text = i % 2 == 0;
            mAssetPaths[i] = $"Assets/Arts/Levels/Level01/{(text ? "dialogue" : "hotspots")}{i:000}.{(text ? "txt" : "bytes")}";
            var content = text ? Text(random, AssetSize) : Bytes(random, AssetSize);
            bundle = mContent.Add(mAssetPaths[i], content);
            mSourceFiles[i] = Path.Combine(mContent.Root, "source", mAssetPaths[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(mSourceFiles[i])!);
            File.WriteAllBytes(mSourceFiles[i], content);
        }

        mContent.WriteBundles();
        mBundleFile = mContent.PackagedRoot + bundle;
        mVfs = mContent.StartVfs();
    }

    [GlobalCleanup]
    public void Cleanup() => mContent.Dispose();

    [Benchmark(Baseline = true)]
    public long RawFiles()
    {
        long total = 0;
        foreach (var file in mSourceFiles)
        {
            total += File.ReadAllBytes(file).Length;
        }

        return total;
    }

    [Benchmark]
    public long EngineBundle()
    {
        var bundle = AssetBundle.LoadFromFile(mBundleFile)!;
        long total = 0;
        foreach (var path in mAssetPaths)
        {
            total += bundle.LoadAsset<TextAsset>(path)!.Bytes.Length;
        }

        bundle.Unload(unloadAllLoadedObjects: true);
        return total;
    }

    [Benchmark]
    public long VfsBundle()
    {
        long total = 0;
        foreach (var path in mAssetPaths)
        {
            total += mVfs.LoadAsset<TextAsset>(path)!.Bytes.Length;
        }

        foreach (var path in mAssetPaths)
        {
            mVfs.RemoveUse(path);
        }

        // Closes the bundle, now at no use, with the objects taken from it.
        mVfs.GC();
        return total;
    }

    // Words of a level's dialogue lines, in both scripts the game ships.
    private static byte[] Text(Random random, int size)
    {
        string[] words = ["the", "lamp", "moved", "left", "of", "window", "找", "不同", "的", "地方", "cat", "shadow", "clock", "red"];
        var text = new StringBuilder(size);
        for (var bytes = 0; bytes < size - 16;)
        {
            var word = words[random.Next(words.Length)];
            text.Append(word).Append(random.Next(12) == 0 ? '\n' : ' ');
            bytes += Encoding.UTF8.GetByteCount(word) + 1;
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static byte[] Bytes(Random random, int size)
    {
        var bytes = new byte[size];
        random.NextBytes(bytes);
        return bytes;
    }
}
