namespace Zelvo.UIKits;

/// <summary>
/// Tags a public instance field or property of a <see cref="UIController"/> to receive the UI
/// entity's injection of that name: an object of <see cref="UIEntity.Injections"/>, else a value of
/// <see cref="UIEntity.Injections_Data"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class UIInjectAttribute : Attribute
{
    /// <summary>A tag looking up <paramref name="name"/>.</summary>
    public UIInjectAttribute(string name)
    {
        InjectName = name;
    }

    /// <summary>The name looked up in the entity's injections.</summary>
    public string InjectName { get; }
}
