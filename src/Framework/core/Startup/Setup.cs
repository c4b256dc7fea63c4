namespace Zelvo;

/// <summary>The framework's fixed names and folders.</summary>
public static class Setup
{
    /// <summary>Folder of the built-in resource store that holds the config assets.</summary>
    public const string Framework_Config_Path = "Zelvo/Config";

    /// <summary>Name of the framework's root scene object.</summary>
    public const string Framework_Base_GameObject = "Zelvo";

    /// <summary>The framework's folder under the persistent data folder.</summary>
    public const string Framework_LocalStorage_Zelvo = "zelvoCache";

    /// <summary>The app's folder under the persistent data folder.</summary>
    public const string Framework_LocalStorage_App = "appCache";

    /// <summary>Extension of asset bundle files.</summary>
    public const string Framework_VFS_AssetBundle_Ext_Name = ".xab";

    /// <summary>Extension of patch files.</summary>
    public const string Framework_Patch_Ext_Name = ".xpk";

    /// <summary>Project folder of the framework's own assets.</summary>
    public const string Framework_Path = "Assets/Zelvo";

    /// <summary>Project folder of the framework's Lua files.</summary>
    public const string Framework_Lua_RootPath = Framework_Path + "/Lua";

    /// <summary>The framework's Lua initialisation file.</summary>
    public const string Framework_Lua_Init = Framework_Lua_RootPath + "/core/init";
}
