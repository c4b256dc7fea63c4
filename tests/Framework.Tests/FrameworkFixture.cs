using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.TestSupport;

namespace Zelvo.Tests;

/// <summary>
/// A headless host over a fresh temp content folder, with a log capture. The content holds a VFS
/// configuration in resource-store mode, so the framework's start-up needs no bundles and finishes
/// within the start call, and a UI kit configuration with the defaults; tests of the VFS write their own. The framework's
/// process-wide state is reset (<see cref="FrameworkState.Reset"/>) before the host is made and after it is disposed. Disposing fails the test when an error line was logged that it did not take with
/// <see cref="TakeErrors"/>.
/// </summary>
internal sealed class FrameworkFixture : IDisposable
{
    private readonly LogGuard mLogGuard;

    public FrameworkFixture(bool rethrow = true)
    {
        FrameworkState.Reset();
        Root = Directory.CreateTempSubdirectory("zelvo-tests-").FullName;
        mLogGuard = LogGuard.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = Clock,
            RethrowFrameFailures = rethrow,
            RandomSeed = 1,
            App = new AppFacts
            {
                ContentPath = Path.Combine(Root, "content"),
                PackagedDataPath = Path.Combine(Root, "packaged"),
                PersistentDataPath = Path.Combine(Root, "persistent"),
            },
        });
        WriteConfig("vfs.asset", "Zelvo.VFSKit.VFSConfigModel", """{ "FileMode": "Resources" }""");
        WriteConfig("uikit.asset", "Zelvo.UIKits.UIKitConfig");
    }

    /// <summary>The temp folder of this test.</summary>
    public string Root { get; }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public LogCapture Log => mLogGuard.Log;

    /// <summary>The built-in resource store's folder.</summary>
    public string ResourcesPath => Path.Combine(Root, "content", "Resources");

    /// <summary>A config asset document of <paramref name="type"/> (full name) with <paramref name="fields"/> (a JSON object).</summary>
    public static string ConfigDocument(string type, string fields = "{}") =>
        $$"""{ "format": "zelvo.config", "version": 1, "type": "{{type}}", "fields": {{fields}} }""";

    /// <summary>Writes a file of the built-in resource store, at a path below its folder with extension.</summary>
    public void WriteResource(string path, string text)
    {
        var file = Path.Combine(ResourcesPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Writes "Zelvo/Config/" + <paramref name="fileName"/> as a config asset of <paramref name="type"/>.</summary>
    public void WriteConfig(string fileName, string type, string fields = "{}") =>
        WriteResource("Zelvo/Config/" + fileName, ConfigDocument(type, fields));

    /// <summary>Writes the main configuration "zelvo_config.asset".</summary>
    public void WriteMainConfig(string fields = "{}") => WriteConfig("zelvo_config.asset", "Zelvo.MainConfig", fields);

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mLogGuard.TakeErrors();

    public void Dispose() => FrameworkState.TearDown(Host, mLogGuard, Root);
}
