namespace Zelvo.UIKits;

/// <summary>Names of the UI kit's scene objects.</summary>
public static class UIKitConst
{
    /// <summary>The kit's object under the framework's root.</summary>
    public const string UIKit_RootGameObject_Name = "UIKit";

    /// <summary>The UI root, every UI's parent.</summary>
    public const string UIKit_UIRootGameObject_Name = "UIRoot";

    /// <summary>The object carrying the UI camera.</summary>
    public const string UIKit_UICameraGameObject_Name = "UICamera";
}
