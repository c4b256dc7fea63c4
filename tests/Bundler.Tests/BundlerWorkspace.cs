using System.Text.Json;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;

namespace Zelvo.Bundler.Tests;

/// <summary>
/// A temporary content folder, its VFS configuration and an output folder, with the bundler run
/// in-process on them, and a headless host to open what it built.
/// </summary>
internal sealed class BundlerWorkspace : IDisposable
{
    public const string Platform = "linux64";

    public BundlerWorkspace()
    {
        Root = Directory.CreateTempSubdirectory("zelvo-bundler-").FullName;
        Log = LogCapture.Start();
        Host = new EngineHost(new EngineHostOptions { RethrowFrameFailures = true });
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Output => Path.Combine(Root, "out");

    /// <summary>The platform's bundle folder: the packaged VFS root.</summary>
    public string VfsRoot => Path.Combine(Output, "vfs_file", Platform);

    public LogCapture Log { get; }

    public EngineHost Host { get; }

    /// <summary>Writes a source asset under its project path ("Assets/...").</summary>
    public string WriteAsset(string projectPath, string text)
    {
        var path = Path.Combine(Content, projectPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A template whose one component refers to <paramref name="references"/> by project path.</summary>
    public string WriteTemplate(string projectPath, params string[] references)
    {
        var fields = string.Join(", ", references.Select((r, i) => $"\"Ref{i}\": {{ \"$asset\": \"{r}\" }}"));
        return WriteAsset(projectPath, $$"""
            { "format": "zelvo.template", "version": 1,
              "root": { "name": "Root", "components": [ { "type": "Game.Panel", "fields": { {{fields}} } } ] } }
            """);
    }

    /// <summary>Writes the VFS configuration asset at its default place, with these fields.</summary>
    public void WriteConfig(string fields) =>
        WriteAsset("Resources/Zelvo/Config/vfs.asset", $$"""
            { "format": "zelvo.config", "version": 1, "type": "Zelvo.VFSKit.VFSConfigModel", "fields": {{fields}} }
            """);

    /// <summary>Runs the bundler on the workspace's folders, for linux64, with any further arguments.</summary>
    public (int Code, string Output, string Error) Run(params string[] arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BundlerCommand.Run(["--content", Content, "--output", Output, "--platform", "Linux64", .. arguments], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs the bundler and expects it to succeed; returns its output lines.</summary>
    public string[] Build(params string[] arguments)
    {
        var (code, output, error) = Run(arguments);
        Assert.True(code == 0, error);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public string BundleFile(string bundle) => Path.Combine(VfsRoot, bundle);

    /// <summary>The bundle paths of the build, from the main manifest.</summary>
    public AssetBundleManifest Manifest()
    {
        var bundle = AssetBundle.LoadFromFile(BundleFile(Platform));
        Assert.NotNull(bundle);
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifestWriter.AssetName);
        bundle.Unload(unloadAllLoadedObjects: false);
        return Assert.IsType<AssetBundleManifest>(manifest);
    }

    /// <summary>fileHash.json as path → hash.</summary>
    public Dictionary<string, string> FileHashes()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(BundleFile("fileHash.json")));
        return json.RootElement.GetProperty("Files").EnumerateArray()
            .ToDictionary(f => f.GetProperty("Path").GetString()!, f => f.GetProperty("Hash").GetString()!);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
