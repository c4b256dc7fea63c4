using Zelvo.Engine.Assets;

namespace Zelvo.I18NKit;

/// <summary>The internationalisation configuration, "i18n.asset".</summary>
public sealed class I18NConfigModel : ConfigAsset
{
    /// <summary>Whether the service is on.</summary>
    public bool EnbaleI18N;

    /// <summary>Name of the region used when no region matches the device language.</summary>
    public string? defaultRegion;

    /// <summary>The regions; the first of a name or a device language wins.</summary>
    public S_I18N_Region[] Regions = [];

    /// <summary>Whether the region is chosen by the device language.</summary>
    public bool autoMatch;

    /// <summary>Whether the region chosen at start-up loads its language files with the VFS's local-or-web load.</summary>
    public bool LoadLanguageFileFromWebVFS;
}
