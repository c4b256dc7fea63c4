using System.Text;

namespace Zelvo.Engine.Logging;

/// <summary>Appends entries to a UTF-8 text file, one flush per entry so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object mGate = new();
    private readonly StreamWriter mWriter;

    /// <summary>Opens (and truncates) the file, creating its folder.</summary>
    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        mWriter = new StreamWriter(Path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        lock (mGate)
        {
            mWriter.WriteLine(line);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (mGate)
        {
            mWriter.Dispose();
        }
    }
}
