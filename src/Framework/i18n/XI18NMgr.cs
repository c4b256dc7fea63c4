using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Tasks;
using Zelvo.VFSKit;

namespace Zelvo.I18NKit;

/// <summary>
/// The internationalisation service. Built with the VFS, it reads "i18n.asset", picks a region by
/// the device language or the configured default and loads that region's string tables; lookups
/// then answer from them by group and key.
/// </summary>
/// <remarks>
/// <para>Main thread only. Without the config asset, or with it switched off, every lookup gives its key back and every switch request is ignored.</para>
/// <para>
/// A switch first empties the tables and gives back the VFS uses of the previous region's files,
/// so lookups give their keys until the new files are in. A newer switch supersedes an
/// asynchronous one that is still loading: the older one stops at its next load and announces nothing.
/// </para>
/// </remarks>
public sealed partial class XI18NMgr : IXI18N
{
    private const string LogPrefix = "[Zelvo.I18N Kit] ";

    private readonly IVFS mVFS;
    private readonly I18NConfigModel? mConfig;
    private readonly bool mEnable;
    private string? mCurRegionName;
    private readonly List<string> mLoadedAssetPath = [];
    private Dictionary<string, Dictionary<string, string>> mDict_I18NLists = new(StringComparer.Ordinal);

    // Development builds: the (region, group, key) lookups already reported as missing.
    private readonly HashSet<(string Region, string Group, string Key)> mReportedMissing = [];

    /// <summary>
    /// Reads the configuration and switches to the region of the device language (when matching
    /// is on and a region serves it) or to the default region.
    /// </summary>
    /// <remarks>
    /// With web loading configured the switch runs on after the constructor returns. A switch
    /// that fails is logged, not thrown: the service runs on with what was loaded.
    /// </remarks>
    public XI18NMgr(IVFS vfs)
    {
        ArgumentNullException.ThrowIfNull(vfs);
        mVFS = vfs;
        mConfig = Config.GetZelvoConfig<I18NConfigModel>(ConfigPath.i18n);
        if (mConfig is not { EnbaleI18N: true } config)
        {
            return;
        }

        mEnable = true;

        var language = GetDeviceLanguage(EngineHost.Current.App.SystemLanguage);
        S_I18N_Region? region = null;
        if (config.autoMatch && language != XLanguages.none)
        {
            region = TryMatchRegionByLanguage(language);
        }

        region ??= GetDefaultRegion(config);
        if (region is not { } start)
        {
            return;
        }

        if (config.LoadLanguageFileFromWebVFS)
        {
            LoadStartRegionAsync(start).Forget();
            return;
        }

        // A broken language file must not stop start-up, and a throwing constructor would be
        // retried by every resolution of the service.
        try
        {
            SwitchRegion(start);
        }
        catch (Exception e)
        {
            LogStartFailure(start, e);
        }
    }

    /// <inheritdoc />
    public Action<string?, string?>? OnRegionSwitched { get; set; }

    /// <summary>The language the region in use serves; <see cref="XLanguages.none"/> while none is in use.</summary>
    internal XLanguages CurrentLanguage =>
        mCurRegionName is null ? XLanguages.none : Array.Find(mConfig?.Regions ?? [], r => r.region_name == mCurRegionName).language_bind;

    /// <inheritdoc />
    /// <remarks>Does nothing.</remarks>
    public void Start()
    {
    }

    /// <inheritdoc />
    public IXI18N UseRegion(string regionName)
    {
        if (ShouldSwitchTo(regionName, out var region))
        {
            SwitchRegion(region);
        }

        return this;
    }

    /// <inheritdoc />
    public Task UseRegionAsync(string regionName)
    {
        if (mPendingSwitch is not null && string.Equals(regionName, mPendingRegionName, StringComparison.Ordinal))
        {
            return mPendingSwitch;
        }

        return ShouldSwitchTo(regionName, out var region) ? StartSwitchAsync(region) : Task.CompletedTask;
    }

    /// <inheritdoc />
    /// <remarks>
    /// In a development build a key the region in use does not hold is a warning, once per key,
    /// group and region: it shows as the raw key.
    /// </remarks>
    public string GetString(string key, string group = I18NConst.DefaultGroupName)
    {
        if (!TryGetString(key, out var value, group) && mCurRegionName is { } region && mPendingSwitch is null
            && EngineHost.Current.App.IsDevelopmentBuild && mReportedMissing.Add((region, group, key)))
        {
            XLog.PrintW($"{LogPrefix}the key \"{key}\" of group \"{group}\" has no text in region \"{region}\": it shows as the key");
        }

        return value;
    }

    /// <summary>The text stored under <paramref name="key"/> in <paramref name="groupName"/>.</summary>
    /// <param name="key">The lookup key.</param>
    /// <param name="value">The text when found, else <paramref name="key"/>.</param>
    /// <param name="groupName">The group.</param>
    /// <returns>Whether the group and the key are loaded.</returns>
    public bool TryGetString(string key, out string value, string groupName = I18NConst.DefaultGroupName)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(groupName);
        if (mDict_I18NLists.TryGetValue(groupName, out var group) && group.TryGetValue(key, out var text))
        {
            value = text;
            return true;
        }

        value = key;
        return false;
    }

    private static XLanguages GetDeviceLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Basque => XLanguages.Basque,
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => XLanguages.ChineseSimplified,
        SystemLanguage.ChineseTraditional => XLanguages.ChineseTraditional,
        SystemLanguage.Czech => XLanguages.Czech,
        SystemLanguage.English => XLanguages.English,
        SystemLanguage.French => XLanguages.French,
        SystemLanguage.German => XLanguages.German,
        SystemLanguage.Icelandic => XLanguages.Icelandic,
        SystemLanguage.Italian => XLanguages.Italian,
        SystemLanguage.Japanese => XLanguages.Japanese,
        SystemLanguage.Korean => XLanguages.Korean,
        SystemLanguage.Norwegian => XLanguages.Norwegian,
        SystemLanguage.Polish => XLanguages.Polish,
        SystemLanguage.Russian => XLanguages.Russian,
        SystemLanguage.Thai => XLanguages.Thai,
        SystemLanguage.Turkish => XLanguages.Turkish,
        SystemLanguage.Vietnamese => XLanguages.Vietnamese,
        _ => XLanguages.none,
    };

    private static void LogStartFailure(S_I18N_Region region, Exception e) =>
        XLog.PrintE(LogPrefix + "I18N region \"" + region.region_name + "\" failed to load: " + e.Message);

    private async Task LoadStartRegionAsync(S_I18N_Region region)
    {
        try
        {
            await StartSwitchAsync(region);
        }
        catch (Exception e)
        {
            LogStartFailure(region, e);
        }
    }

    private S_I18N_Region? GetDefaultRegion(I18NConfigModel config)
    {
        if (string.IsNullOrEmpty(config.defaultRegion))
        {
            return null;
        }

        var region = TryGetRegionByName(config.defaultRegion);
        if (region is null)
        {
            XLog.PrintE(LogPrefix + "default region name \"" + config.defaultRegion + "\" is not vaild");
        }

        return region;
    }

    private bool ShouldSwitchTo(string? regionName, out S_I18N_Region region)
    {
        region = default;

        // While an asynchronous switch loads, its region counts as the one in use.
        var current = mPendingSwitch is null ? mCurRegionName : mPendingRegionName;
        if (!mEnable || string.Equals(regionName, current, StringComparison.Ordinal) || TryGetRegionByName(regionName) is not { } found)
        {
            return false;
        }

        region = found;
        return true;
    }

    private S_I18N_Region? TryGetRegionByName(string? name)
    {
        foreach (var region in mConfig?.Regions ?? [])
        {
            if (string.Equals(region.region_name, name, StringComparison.Ordinal))
            {
                return region;
            }
        }

        return null;
    }

    private S_I18N_Region? TryMatchRegionByLanguage(XLanguages language)
    {
        foreach (var region in mConfig?.Regions ?? [])
        {
            if (region.language_bind == language)
            {
                return region;
            }
        }

        return null;
    }
}
