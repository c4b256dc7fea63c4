using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on the same object, so its rectangle measures the
/// window's size divided by the factor.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private const float SpritePixelsPerUnit = 100f;

    [Serialized] private CanvasScaleMode mScaleMode = CanvasScaleMode.ConstantPixelSize;
    [Serialized] private float mScaleFactor = 1f;
    [Serialized] private Vector2 mReferenceResolution = new(1920f, 1080f);
    [Serialized] private ScreenMatchMode mScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Serialized] private float mMatchWidthOrHeight;
    [Serialized] private PhysicalUnit mPhysicalUnit = PhysicalUnit.Points;
    [Serialized] private float mFallbackScreenDpi = 96f;
    [Serialized] private float mDefaultSpriteDpi = 96f;
    [Serialized] private float mReferencePixelsPerUnit = 100f;

    /// <summary>How the factor is picked.</summary>
    public CanvasScaleMode ScaleMode { get => mScaleMode; set => Set(ref mScaleMode, value); }

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor { get => mScaleFactor; set => Set(ref mScaleFactor, value); }

    /// <summary>The window size the layout was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/> mode.</summary>
    public Vector2 ReferenceResolution { get => mReferenceResolution; set => Set(ref mReferenceResolution, value); }

    /// <summary>How a window of another aspect is matched, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/> mode.</summary>
    public ScreenMatchMode ScreenMatchMode { get => mScreenMatchMode; set => Set(ref mScreenMatchMode, value); }

    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get => mMatchWidthOrHeight; set => Set(ref mMatchWidthOrHeight, value); }

    /// <summary>The unit of <see cref="CanvasScaleMode.ConstantPhysicalSize"/> mode.</summary>
    public PhysicalUnit PhysicalUnit { get => mPhysicalUnit; set => Set(ref mPhysicalUnit, value); }

    /// <summary>The density assumed when the window does not report one.</summary>
    public float FallbackScreenDpi { get => mFallbackScreenDpi; set => Set(ref mFallbackScreenDpi, value); }

    /// <summary>The density sprites are drawn for in <see cref="CanvasScaleMode.ConstantPhysicalSize"/> mode.</summary>
    public float DefaultSpriteDpi { get => mDefaultSpriteDpi; set => Set(ref mDefaultSpriteDpi, value); }

    /// <summary>Sprite pixels per 100 canvas units at the reference: sliced borders scale by this over 100.</summary>
    public float ReferencePixelsPerUnit { get => mReferencePixelsPerUnit; set => Set(ref mReferencePixelsPerUnit, value); }

    /// <summary>The scale factor for a window of <paramref name="width"/> × <paramref name="height"/> pixels at <paramref name="dpi"/> (0: unknown).</summary>
    /// <remarks>A factor that would not be a positive number (a window without area, a zero reference) is 1.</remarks>
    public float ComputeScaleFactor(int width, int height, float dpi)
    {
        var factor = mScaleMode switch
        {
            CanvasScaleMode.ScaleWithScreenSize => ScreenSizeFactor(width, height),
            CanvasScaleMode.ConstantPhysicalSize => DpiOrFallback(dpi) / UnitsPerInch(mPhysicalUnit),
            _ => mScaleFactor,
        };
        return float.IsFinite(factor) && factor > 0 ? factor : 1f;
    }

    /// <summary>Canvas units one sprite pixel covers (sliced borders, native sizes).</summary>
    internal float UnitsPerSpritePixel()
    {
        var units = mReferencePixelsPerUnit / SpritePixelsPerUnit;
        if (mScaleMode == CanvasScaleMode.ConstantPhysicalSize && mDefaultSpriteDpi > 0)
        {
            units *= UnitsPerInch(mPhysicalUnit) / mDefaultSpriteDpi;
        }

        return float.IsFinite(units) && units > 0 ? units : 1f;
    }

    internal float ComputeScaleFactor(Screen screen) => ComputeScaleFactor(screen.Width, screen.Height, screen.Dpi);

    /// <inheritdoc />
    protected internal override void OnEnable() => HostUI?.OnScalerChanged(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => HostUI?.OnScalerChanged(this);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            HostUI?.OnScalerChanged(this);
        }
    }

    private float ScreenSizeFactor(int width, int height)
    {
        if (width <= 0 || height <= 0 || mReferenceResolution.X <= 0 || mReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        var widthRatio = width / mReferenceResolution.X;
        var heightRatio = height / mReferenceResolution.Y;
        switch (mScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(widthRatio, heightRatio);
            case ScreenMatchMode.Shrink:
                return MathF.Max(widthRatio, heightRatio);
            default:
                // Blending the logarithms treats halving and doubling alike: with a weight of 0.5, a
                // window twice as wide and half as high as the reference keeps a factor of 1.
                var match = Math.Clamp(mMatchWidthOrHeight, 0f, 1f);
                var log = (MathF.Log2(widthRatio) * (1f - match)) + (MathF.Log2(heightRatio) * match);
                return MathF.Pow(2f, log);
        }
    }

    private float DpiOrFallback(float dpi) => dpi > 0 ? dpi : mFallbackScreenDpi;

    private static float UnitsPerInch(PhysicalUnit unit) => unit switch
    {
        PhysicalUnit.Centimeters => 2.54f,
        PhysicalUnit.Millimeters => 25.4f,
        PhysicalUnit.Inches => 1f,
        PhysicalUnit.Picas => 6f,
        _ => 72f,
    };
}
