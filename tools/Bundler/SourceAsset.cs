namespace Zelvo.Bundler;

/// <summary>One source file of the content folder.</summary>
/// <param name="ProjectPath">Its project path as on disk ("Assets/Game/UI/Menu.prefab").</param>
/// <param name="FullPath">Where the file is.</param>
internal sealed record SourceAsset(string ProjectPath, string FullPath);
