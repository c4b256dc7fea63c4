using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.TestSupport;

namespace ZelvoGameKit.Tests;

/// <summary>
/// A headless host whose built-in resource store holds a copy of this project's <c>Content/</c>
/// (the fixture graphs), so graphs load through the real reader. Disposing fails the test on error
/// lines it did not take.
/// </summary>
internal sealed class GraphWorld : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-gamekit-").FullName;
    private readonly LogGuard mLog;

    public GraphWorld()
    {
        FrameworkState.Reset();
        var source = Path.Combine(AppContext.BaseDirectory, "Content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(mFolder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        mLog = LogGuard.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            RethrowFrameFailures = true,
            RandomSeed = 1,
            Backend = new HeadlessBackend(),
            App = new AppFacts { ContentPath = mFolder },
        });
    }

    public EngineHost Host { get; }

    public LogCapture Log => mLog.Log;

    /// <summary>Loads <c>Resources/&lt;path&gt;.graph</c> through the resource store.</summary>
    public T Load<T>(string path)
        where T : EngineObject =>
        Host.Resources.Load<T>(path) ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>Writes a file below the content folder (for documents made in a test).</summary>
    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(mFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public IReadOnlyList<string> TakeErrors() => mLog.TakeErrors();

    public void Dispose() => FrameworkState.TearDown(Host, mLog, mFolder);
}
