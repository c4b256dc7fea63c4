namespace Zelvo.Bundler;

/// <summary>A source asset and its name inside its bundle (the lower-cased project path).</summary>
internal sealed record PlannedAsset(SourceAsset Source, string NameInBundle);
