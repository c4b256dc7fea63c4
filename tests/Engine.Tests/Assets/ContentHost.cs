using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Tests.Assets;

/// <summary>
/// A headless host whose content path is a fresh temp folder, with a log capture. Disposing it
/// deletes the folder and fails the test on error lines it did not take with <see cref="TakeErrors"/>.
/// </summary>
internal sealed class ContentHost : IDisposable
{
    private int mTakenErrors;

    public ContentHost()
    {
        Folder = Directory.CreateTempSubdirectory("zelvo-content-").FullName;
        Log = LogCapture.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            RethrowFrameFailures = true,
            App = new AppFacts { ContentPath = Folder },
        });
    }

    /// <summary>The content folder ("Resources" and "Scenes" go below it).</summary>
    public string Folder { get; }

    public EngineHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>Writes a file below the content folder and returns its full path.</summary>
    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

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
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(Folder, recursive: true);
        var unexpected = Log.Messages(LogLevel.Error).Skip(mTakenErrors).ToArray();
        if (unexpected.Length > 0)
        {
            throw new InvalidOperationException("Unexpected error lines in the log:" + Environment.NewLine + string.Join(Environment.NewLine, unexpected));
        }
    }
}
