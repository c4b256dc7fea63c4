using System.Diagnostics.CodeAnalysis;

namespace ZelvoGameKit.Drama.BP;

/// <summary>A text variable of a blueprint: its name and its default or current value.</summary>
[SuppressMessage("Performance", "CA1815:Override equals and operator equals on value types", Justification = "A stored record; never compared.")]
public struct S_BP_VAR_Text
{
    /// <summary>The variable's name.</summary>
    public string name;

    /// <summary>The default or current value.</summary>
    public string value;

    /// <summary>Sets <see cref="value"/>.</summary>
    public void SetValue(string _value) => value = _value;
}
