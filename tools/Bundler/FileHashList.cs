using System.Text;
using Zelvo.Engine.Serialization;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>Writes the file-hash list "fileHash.json" in the VFS's own record, so the VFS reads exactly what is written.</summary>
internal static class FileHashList
{
    /// <summary>
    /// <c>{"Files":[{"Path": ..., "Hash": ...}]}</c>, entries in ordinal order of path, so the same
    /// files always give the same text.
    /// </summary>
    /// <param name="files">Path below the VFS root → lower-case hexadecimal MD5 of the file.</param>
    public static byte[] Write(IEnumerable<KeyValuePair<string, string>> files)
    {
        var list = new VFSFileHashModel
        {
            Files = [.. files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => new VFSFileHashItem { Path = f.Key, Hash = f.Value })],
        };
        return Encoding.UTF8.GetBytes(JsonUtility.ToJson(list, pretty: true) + "\n");
    }
}
