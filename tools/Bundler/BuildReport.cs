namespace Zelvo.Bundler;

/// <summary>What a bundler run did.</summary>
/// <param name="Folder">The platform's bundle folder (the packaged VFS root).</param>
/// <param name="Bundles">Every bundle of the build, in ordinal order.</param>
/// <param name="Built">The bundles written by this run.</param>
/// <param name="Removed">The stale bundles deleted.</param>
/// <param name="Refused">The source assets the VFS rules refuse.</param>
/// <param name="ManifestWritten">Whether the main manifest bundle was written.</param>
/// <param name="FileHashWritten">Whether fileHash.json was written.</param>
/// <param name="Warnings">What the checks of the graph documents found, each naming the file and the node.</param>
internal sealed record BuildReport(
    string Folder,
    IReadOnlyList<string> Bundles,
    IReadOnlyList<string> Built,
    IReadOnlyList<string> Removed,
    IReadOnlyList<RefusedAsset> Refused,
    bool ManifestWritten,
    bool FileHashWritten,
    IReadOnlyList<string> Warnings);
