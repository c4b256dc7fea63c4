using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// An orthographic view of the world onto the whole window. It looks along +z from its position
/// (its rotation is not applied) and shows <see cref="OrthographicSize"/> world units above and
/// below its centre; canvases in screen-space-camera mode are drawn through it.
/// </summary>
/// <remarks>
/// Cameras draw in ascending <see cref="Depth"/>, each clearing as its <see cref="ClearFlags"/>
/// say and then drawing the canvases it shows whose layer is in its <see cref="CullingMask"/>.
/// </remarks>
public sealed class Camera : Behaviour
{
    [Serialized] private CameraClearFlags mClearFlags = CameraClearFlags.Color;
    [Serialized] private Color mBackgroundColor = Color.Black;
    [Serialized] private int mCullingMask = -1;
    [Serialized] private float mOrthographicSize = 5f;
    [Serialized] private float mDepth;

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClearFlags ClearFlags { get => mClearFlags; set => Set(ref mClearFlags, value); }

    /// <summary>The colour a <see cref="CameraClearFlags.Color"/> clear fills with.</summary>
    public Color BackgroundColor { get => mBackgroundColor; set => Set(ref mBackgroundColor, value); }

    /// <summary>Layers the camera draws, one bit per layer (bit 5 for layer 5); all by default.</summary>
    public int CullingMask { get => mCullingMask; set => Set(ref mCullingMask, value); }

    /// <summary>Half the height of the view, in world units.</summary>
    public float OrthographicSize
    {
        get => mOrthographicSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Set(ref mOrthographicSize, value);
        }
    }

    /// <summary>Drawing order among cameras: lower depths draw first.</summary>
    public float Depth { get => mDepth; set => Set(ref mDepth, value); }

    /// <summary>World units one window pixel covers; 0 when the window has no height.</summary>
    public float UnitsPerPixel => UnitsPerPixelOn(CurrentScreen);

    /// <summary>Whether the camera draws objects of <paramref name="layer"/>.</summary>
    public bool Shows(int layer) => (mCullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The window pixel (origin lower-left) a world point shows at; z is the point's distance in
    /// front of the camera. A window without area maps everything to its origin.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = CurrentScreen;
        var unitsPerPixel = UnitsPerPixelOn(screen);
        var eye = Transform.Position;
        if (unitsPerPixel <= 0)
        {
            return new Vector3(0, 0, world.Z - eye.Z);
        }

        return new Vector3(
            ((world.X - eye.X) / unitsPerPixel) + (screen.Width / 2f),
            ((world.Y - eye.Y) / unitsPerPixel) + (screen.Height / 2f),
            world.Z - eye.Z);
    }

    /// <summary>The world point at a window pixel, <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var facts = CurrentScreen;
        var unitsPerPixel = UnitsPerPixelOn(facts);
        var eye = Transform.Position;
        return new Vector3(
            eye.X + ((screen.X - (facts.Width / 2f)) * unitsPerPixel),
            eye.Y + ((screen.Y - (facts.Height / 2f)) * unitsPerPixel),
            eye.Z + screen.Z);
    }

    /// <summary>The world-to-window matrix (row vectors) for a window of that size.</summary>
    internal Matrix4x4 WorldToScreenMatrix(Screen screen)
    {
        var unitsPerPixel = UnitsPerPixelOn(screen);
        if (unitsPerPixel <= 0)
        {
            return Matrix4x4.CreateScale(0);
        }

        var eye = Transform.Position;
        return Matrix4x4.CreateTranslation(-eye.X, -eye.Y, -eye.Z)
            * Matrix4x4.CreateScale(1f / unitsPerPixel, 1f / unitsPerPixel, 1f)
            * Matrix4x4.CreateTranslation(screen.Width / 2f, screen.Height / 2f, 0);
    }

    internal float UnitsPerPixelOn(Screen screen) => screen.Height > 0 ? 2f * mOrthographicSize / screen.Height : 0f;

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Host.UI.AddCamera(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Host.UI.RemoveCamera(this);

    private static Screen CurrentScreen => EngineHost.Current.Screen;

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (IsActiveAndEnabled)
            {
                HostUI?.OnCameraChanged(this);
            }
        }
    }
}
