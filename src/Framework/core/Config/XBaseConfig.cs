using Zelvo.Engine.Assets;

namespace Zelvo;

/// <summary>The build configuration, "zelvo_base_config.asset": define symbols for the build targets.</summary>
public sealed class XBaseConfig : ConfigAsset
{
    /// <summary>Define symbols for all targets.</summary>
    public List<string> CommonDefineStr = [];

    /// <summary>Define symbols to add and to drop per target.</summary>
    public List<S_DefineWithTarget> DefineWithTarget = [];
}
