using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Tests.Assets;

/// <summary>
/// A <see cref="TestHost"/> whose content path is a fresh temp folder. Disposing it deletes the
/// folder and fails the test on error lines it did not take with <see cref="TakeErrors"/>.
/// </summary>
internal sealed class ContentHost : IDisposable
{
    private readonly TestHost mTestHost;

    public ContentHost()
    {
        Folder = Directory.CreateTempSubdirectory("zelvo-content-").FullName;
        mTestHost = new TestHost(app: new AppFacts { ContentPath = Folder });
    }

    /// <summary>The content folder ("Resources" and "Scenes" go below it).</summary>
    public string Folder { get; }

    public EngineHost Host => mTestHost.Host;

    public LogCapture Log => mTestHost.Log;

    /// <summary>Writes a file below the content folder and returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mTestHost.TakeErrors();

    public void Dispose()
    {
        try
        {
            mTestHost.Dispose();
        }
        finally
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
