using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.VFSKit;

namespace Zelvo;

/// <summary>
/// The upgrade configuration, "upgrade.asset". Start-up reads only <see cref="Auto_Upgrade"/>; the rest
/// is offered to an upgrade flow.
/// </summary>
public sealed class UpgradeConfig : ConfigAsset
{
    /// <summary>Upgrade feature switch.</summary>
    public bool Enable_upgrade;

    /// <summary>How upgrade information is found.</summary>
    public E_UpgradeMode Upgrade_Mode;

    /// <summary>When set, start-up stops before the Lua start-up file and the start-up scene, for an upgrade flow to go on.</summary>
    public bool Auto_Upgrade;

    /// <summary>The upgrade index document used when the platform has no entry of its own.</summary>
    public string? Static_Json_Url_Default;

    /// <summary>Per-platform entries; the first entry of a platform counts.</summary>
    public S_StaticWeb_Json_Url_Platform[]? Static_Json_Platform;

    /// <summary>
    /// The public half of the studio's release key (SubjectPublicKeyInfo PEM), built into the app with
    /// this asset: content releases are taken only under its signature. Empty turns content updates off.
    /// </summary>
    public string? Release_Public_Key;

    /// <summary>The index document address of the current platform's first entry, else <see cref="Static_Json_Url_Default"/>.</summary>
    public string? GetStaticJsonUrl() => CurrentPlatformEntry() is { } entry ? entry.JsonURL : Static_Json_Url_Default;

    /// <summary>
    /// When the current platform's first entry overrides the base version, puts it in <paramref name="base_version"/>
    /// and returns true; otherwise puts 0 there and returns false.
    /// </summary>
    public bool GetBaseVersion_IfOverride(ref int base_version)
    {
        if (CurrentPlatformEntry() is { Overrides_BaseVersion: true } entry)
        {
            base_version = entry.BaseVersion;
            return true;
        }

        base_version = 0;
        return false;
    }

    private S_StaticWeb_Json_Url_Platform? CurrentPlatformEntry()
    {
        var platform = Platform.GetPlatform(EngineHost.Current.App.Platform);
        foreach (var entry in Static_Json_Platform ?? [])
        {
            if (entry.Platform == platform)
            {
                return entry;
            }
        }

        return null;
    }
}
