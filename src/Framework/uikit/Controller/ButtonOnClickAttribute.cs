namespace Zelvo.UIKits;

/// <summary>
/// Tags a public parameterless instance method of a <see cref="UIController"/> to be called when
/// the button injected under <see cref="InjectButtonName"/> is clicked.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class ButtonOnClickAttribute : Attribute
{
    /// <summary>A tag without a button name (set <see cref="InjectButtonName"/>).</summary>
    public ButtonOnClickAttribute()
    {
    }

    /// <summary>A tag binding to the button injected as <paramref name="injectButtonName"/>.</summary>
    public ButtonOnClickAttribute(string injectButtonName)
    {
        InjectButtonName = injectButtonName;
    }

    /// <summary>The name of the entity's object injection that holds the button.</summary>
    public string? InjectButtonName { get; set; }
}
