namespace Zelvo.UIKits;

public partial class UIEntity
{
    /// <summary>Who receives a UI's open and close messages.</summary>
    public enum E_MainHandleType
    {
        /// <summary>A <c>UIBase</c> component on the UI's root.</summary>
        UIBase = 0,

        /// <summary>The Lua behaviour component on the UI's root.</summary>
        LuaBehaviour = 1,

        /// <summary>A code-side controller created when the UI opens.</summary>
        UIController = 2,
    }
}
