namespace Zelvo.Bundler;

/// <summary>A source asset the VFS rules refuse, with the VFS's reason.</summary>
internal sealed record RefusedAsset(string ProjectPath, string Reason);
