using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.UIKits;

/// <summary>The UI kit's configuration, "uikit.asset": the UI group in force at start, the root canvas and its scaler, the mask colour.</summary>
public sealed class UIKitConfig : ConfigAsset
{
    /// <summary>The UI group in force at start; none makes opens by name fail until one is set.</summary>
    public UIGroupConf? Default_UIGroup;

    /// <summary>How the root canvas's scaler picks its factor.</summary>
    public CanvasScaleMode Canvas_Scale_Mode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The reference resolution of the root canvas's scaler.</summary>
    public Vector2 UISize = new(1920, 1080);

    /// <summary>The root canvas's pixel-perfect flag.</summary>
    public bool PixelPerfect;

    /// <summary>How scaling with screen size matches a window of another aspect.</summary>
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>The width/height match weight: 0 width, 1 height.</summary>
    public float Match = 1.0f;

    /// <summary>The factor of constant-pixel-size mode.</summary>
    public float ScaleFactor = 1.0f;

    /// <summary>The unit of constant-physical-size mode.</summary>
    public PhysicalUnit physicalUnit = PhysicalUnit.Points;

    /// <summary>The scaler's reference pixels per unit.</summary>
    public float referencePixelsPerUnit = 100.0f;

    /// <summary>The colour of the dimming mask.</summary>
    public Color MaskColor = new(0, 0, 0, 0.5f);

    /// <summary>Folder of UI images; the kit does not read it.</summary>
    public string? UI_Img_Path;

    /// <summary>Folder of UI atlases; the kit does not read it.</summary>
    public string? UI_Atlas_Path;

    /// <summary>Switch of the device-list safe-area manager.</summary>
    public bool Enable_UISafeArea;

    /// <summary>Path of the safe-area manager's device list.</summary>
    public string? UI_SafeArea_Json;

    /// <summary>Whether the device list is loaded through the VFS.</summary>
    public bool UISafeArea_LoadByVFS = true;
}
