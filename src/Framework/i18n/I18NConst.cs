namespace Zelvo.I18NKit;

/// <summary>Constants of the internationalisation service.</summary>
public static class I18NConst
{
    /// <summary>The group of strings a language file fills and a lookup reads unless told otherwise.</summary>
    public const string DefaultGroupName = "common";
}
