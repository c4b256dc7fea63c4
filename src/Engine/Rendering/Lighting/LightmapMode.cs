namespace Zelvo.Engine.Rendering.Lighting;

/// <summary>What the maps of a <see cref="LightmapTable"/> hold.</summary>
public enum LightmapMode
{
    /// <summary>Colour only: the light's direction was not baked.</summary>
    NonDirectional,

    /// <summary>Colour plus the main direction the light came from.</summary>
    /// <remarks>The renderers here are flat sprites facing the camera, so they draw this as <see cref="NonDirectional"/>.</remarks>
    CombinedDirectional,
}
