namespace Zelvo.I18NKit;

/// <summary>A region: its name, its language files and the device language it serves.</summary>
public struct S_I18N_Region
{
    /// <summary>The region's name, its key for <see cref="IXI18N.UseRegion"/> and the default region.</summary>
    public string? region_name;

    /// <summary>JSON language files with plain values.</summary>
    public S_LanguageJsonFiles[]? language_json_files;

    /// <summary>List assets.</summary>
    public S_LanguageAssetFiles[]? language_asset_files;

    /// <summary>JSON language files whose values are Base64.</summary>
    public S_LanguageJsonFiles[]? language_json_files_base64;

    /// <summary>The device language this region serves.</summary>
    public XLanguages language_bind;
}
