namespace Zelvo.UIKits;

/// <summary>
/// Tags a <see cref="UIController"/> class with the UI it opens and the ticks it runs. A class
/// derived from a tagged class has the base's tag.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UIControllerAttribute : Attribute
{
    /// <summary>A tag naming neither a UI name nor a path.</summary>
    public UIControllerAttribute()
    {
    }

    /// <summary>A tag naming the UI the controller opens.</summary>
    public UIControllerAttribute(string uiName)
    {
        UIName = uiName;
    }

    /// <summary>The UI name the controller opens.</summary>
    public string? UIName { get; set; }

    /// <summary>The VFS path of the UI's template.</summary>
    public string? UIPath { get; set; }

    /// <summary>Run the controller's frame tick.</summary>
    public bool EnableUpdate { get; set; }

    /// <summary>Its order in the frame-tick queue.</summary>
    public int UpdateOrder { get; set; } = 1;

    /// <summary>Run the physics tick.</summary>
    public bool EnableFixedUpdate { get; set; }

    /// <summary>Its order in the physics-tick queue.</summary>
    public int FixedUpdateOrder { get; set; } = 1;

    /// <summary>Run the late frame tick.</summary>
    public bool EnableLateUpdate { get; set; }

    /// <summary>Its order in the late-frame-tick queue.</summary>
    public int LateUpdateOrder { get; set; } = 1;

    /// <summary>Take the ticks off while the UI object is inactive.</summary>
    public bool PauseUpdatesWhenDisable { get; set; } = true;
}
