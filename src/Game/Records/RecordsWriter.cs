using System.Text.Json;
using Zelvo;

namespace Miravel.Games.Records;

/// <summary>
/// Writes snapshots of the records to their file on the thread pool, one write at a time and in
/// the order handed over, every one of them (so the backup is always the file before the last
/// change, as with writes made at once). The write (a temporary file flushed to disk, then swapped in with the old file
/// kept as the backup) costs a few milliseconds of disk waits, and the first serialization more:
/// on the main thread that landed in the very frame a group or a game ends.
/// </summary>
/// <remarks>
/// <see cref="Write"/> and <see cref="Flush"/> on the main thread; the file is touched only by the
/// one write running. A failed write is logged (a warning, from the pool thread) and the next one
/// starts over.
/// </remarks>
internal sealed class RecordsWriter
{
    private readonly string mPath;
    private readonly object mGate = new();

    // Under mGate: the snapshots waiting for the running write, and whether a write runs.
    private readonly Queue<RecordsFile> mWaiting = new();
    private bool mRunning;

    // Whether the file at mPath is known to read back whole (this process read or wrote it): only
    // then is the check before it becomes the backup skipped. Only the running write touches it.
    private bool mFileIsWhole;

    public RecordsWriter(string path)
    {
        mPath = path;
    }

    /// <summary>Tells the writer the file read back whole, before its first write.</summary>
    public void TrustFile() => mFileIsWhole = true;

    /// <summary>Writes <paramref name="snapshot"/> (which nothing changes afterwards) after the snapshots handed over before it.</summary>
    public void Write(RecordsFile snapshot)
    {
        lock (mGate)
        {
            mWaiting.Enqueue(snapshot);
            if (mRunning)
            {
                return;
            }

            mRunning = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.WriteAll(), this, preferLocal: false);
    }

    /// <summary>Returns once every snapshot handed over is on disk (or its write failed): before the process ends, or another start reads the file.</summary>
    public void Flush()
    {
        lock (mGate)
        {
            while (mRunning)
            {
                Monitor.Wait(mGate);
            }
        }
    }

    private void WriteAll()
    {
        while (true)
        {
            RecordsFile snapshot;
            lock (mGate)
            {
                if (!mWaiting.TryDequeue(out snapshot!))
                {
                    mRunning = false;
                    Monitor.PulseAll(mGate);
                    return;
                }
            }

            WriteNow(snapshot);
        }
    }

    private void WriteNow(RecordsFile snapshot)
    {
        var temporary = mPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, snapshot, RecordsJson.Default.RecordsFile);
                stream.Flush(flushToDisk: true);
            }

            // Only a file that reads back whole becomes the backup: a damaged one would push the good backup out.
            if (File.Exists(mPath) && (mFileIsWhole || GameRecords.TryRead(mPath, out _, out _)))
            {
                File.Replace(temporary, mPath, mPath + GameRecords.BackupSuffix);
            }
            else
            {
                File.Move(temporary, mPath, overwrite: true);
            }

            mFileIsWhole = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mFileIsWhole = false;
            XLog.PrintW(GameRecords.WriteWarning + mPath + ": " + e.Message);
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write overwrites it.
        }
    }
}
