using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Services;

namespace Zelvo.Tests;

/// <summary>
/// A headless host over a fresh temp content folder, with a log capture. The content holds a VFS
/// configuration in resource-store mode, so the framework's start-up needs no bundles and finishes
/// within the start call; tests of the VFS write their own. The framework's
/// process-wide state (the core, the service container, the config cache) is reset on creation and
/// on disposal. Disposing fails the test when an error line was logged that it did not take with
/// <see cref="TakeErrors"/>.
/// </summary>
internal sealed class FrameworkFixture : IDisposable
{
    private int mTakenErrors;

    public FrameworkFixture(bool rethrow = true)
    {
        ResetFramework();
        Root = Directory.CreateTempSubdirectory("zelvo-tests-").FullName;
        Log = LogCapture.Start();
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
    }

    /// <summary>The temp folder of this test.</summary>
    public string Root { get; }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public LogCapture Log { get; }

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
    public IReadOnlyList<string> TakeErrors()
    {
        var errors = Log.Messages(LogLevel.Error);
        var taken = errors.Skip(mTakenErrors).ToArray();
        mTakenErrors = errors.Count;
        return taken;
    }

    public void Dispose()
    {
        ResetFramework();
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(Root, recursive: true);
        var unexpected = Log.Entries.Where(e => e.Level == LogLevel.Error).Skip(mTakenErrors).ToArray();
        if (unexpected.Length > 0)
        {
            throw new InvalidOperationException(
                "Unexpected error lines in the log:" + Environment.NewLine
                + string.Join(Environment.NewLine, unexpected.Select(e => e.FullText)));
        }
    }

    private static void ResetFramework()
    {
        if (Container.HasCurrent)
        {
            Container.Current.Terminate();
        }

        XCore.ResetForTests();
#pragma warning disable CS0618 // a test may have set the obsolete restart callback
        XCore.OnFrameworkRestart = null;
#pragma warning restore CS0618
        Config_Cache.ResetForTests();
    }
}
