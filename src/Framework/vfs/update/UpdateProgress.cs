namespace Zelvo.VFSKit;

/// <summary>How far a content update's download has come.</summary>
/// <param name="FilesDone">Files fetched and checked.</param>
/// <param name="FilesTotal">Files to fetch.</param>
/// <param name="BytesDone">Bytes of those files on disk so far.</param>
/// <param name="BytesTotal">Bytes of all files to fetch.</param>
public readonly record struct UpdateProgress(int FilesDone, int FilesTotal, long BytesDone, long BytesTotal);
