namespace Zelvo;

/// <summary>The define symbols of one build target.</summary>
public struct S_DefineWithTarget
{
    /// <summary>The target's name.</summary>
    public string TargetName;

    /// <summary>Symbols to add.</summary>
    public List<string> DefineStr;

    /// <summary>Symbols to drop.</summary>
    public List<string> IgnoreDefine;
}
