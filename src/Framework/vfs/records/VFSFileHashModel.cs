namespace Zelvo.VFSKit;

/// <summary>A file-hash list, "fileHash.json": the inventory of the bundle files of a VFS root with their MD5s.</summary>
/// <remarks>Lookups are exact and case-sensitive; of two entries for one path the first wins.</remarks>
public sealed class VFSFileHashModel
{
    private readonly Dictionary<string, string> mHashKV = new(StringComparer.Ordinal);
    private bool mInited;

    /// <summary>One entry per file, in any order.</summary>
    public VFSFileHashItem[]? Files;

    /// <summary>Builds the lookup map once; later calls do nothing.</summary>
    public void Init()
    {
        if (mInited)
        {
            return;
        }

        foreach (var file in Files ?? [])
        {
            if (file?.Path is { } path)
            {
                mHashKV.TryAdd(path, file.Hash ?? "");
            }
        }

        mInited = true;
    }

    /// <summary>The MD5 listed for <paramref name="path"/>, or the empty string when the list does not hold it.</summary>
    public string GetMD5ByPath(string path)
    {
        Init();
        return mHashKV.GetValueOrDefault(path, "");
    }

    /// <summary>Whether the list holds <paramref name="path"/>.</summary>
    public bool IsFileExists(string path)
    {
        Init();
        return mHashKV.ContainsKey(path);
    }
}
