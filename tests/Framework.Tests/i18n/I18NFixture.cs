using Zelvo.Engine.Logging;
using Zelvo.I18NKit;
using Zelvo.Tests.Vfs;

namespace Zelvo.Tests.I18N;

/// <summary>
/// A packaged VFS tree for language files (whitelist "Assets/Game/"), an "i18n.asset" of the test's
/// own, and the service built over the started VFS. Records every region-switch event while it lives.
/// </summary>
internal sealed class I18NFixture : IDisposable
{
    /// <summary>Two regions, "en" (English, the default) and "zh" (Simplified Chinese), one file each; matching on.</summary>
    public const string TwoRegions =
        """
        {
          "EnbaleI18N": true,
          "defaultRegion": "en",
          "autoMatch": true,
          "Regions": [
            { "region_name": "en", "language_bind": "English",
              "language_json_files": [ { "JsonFilePath": "Assets/Game/I18N/en/common.json" } ] },
            { "region_name": "zh", "language_bind": "ChineseSimplified",
              "language_json_files": [ { "JsonFilePath": "Assets/Game/I18N/zh/common.json" } ] }
          ]
        }
        """;

    private readonly ulong mEventId;

    public I18NFixture()
    {
        Vfs = new VfsFixture("""{ "FileMode": "AssetBundle", "VFS_WhiteList": ["Assets/Game/"] }""");
        Tree = Vfs.Tree();
        mEventId = XEvent.Register(EventDefine.X_OnI18NRegionChanged, p => Events.Add(p));
    }

    public VfsFixture Vfs { get; }

    public FrameworkFixture Fx => Vfs.Fx;

    /// <summary>The packaged tree; written by <see cref="Start"/>.</summary>
    public VfsTree Tree { get; }

    /// <summary>The started VFS, after <see cref="Start"/>.</summary>
    public VFSKit.VFSKit VFS { get; private set; } = null!;

    /// <summary>The parameters of every "Zelvo_OnI18NRegionChanged" event.</summary>
    public List<object?> Events { get; } = [];

    /// <summary>Adds the two language files of <see cref="TwoRegions"/>.</summary>
    public I18NFixture WithTwoRegions()
    {
        WriteConfig(TwoRegions);
        AddLanguageFile("Assets/Game/I18N/en/common.json", ("title", "Miravel"), ("play", "Play"));
        AddLanguageFile("Assets/Game/I18N/zh/common.json", ("title", "米拉维尔"), ("play", "开始"));
        return this;
    }

    public void WriteConfig(string fields) => Fx.WriteConfig("i18n.asset", "Zelvo.I18NKit.I18NConfigModel", fields);

    /// <summary>Adds a JSON language file with these entries.</summary>
    public void AddLanguageFile(string path, params (string Key, string Value)[] entries) =>
        Tree.Add(path, LanguageJson(entries));

    public static string LanguageJson(params (string Key, string Value)[] entries) =>
        System.Text.Json.JsonSerializer.Serialize(new { data = entries.Select(e => new { key = e.Key, value = e.Value }) });

    /// <summary>Writes the tree, starts the VFS and builds the service.</summary>
    public XI18NMgr Start()
    {
        Tree.Write(Vfs.PackagedRoot);
        VFS = Vfs.Start();
        return new XI18NMgr(VFS);
    }

    /// <summary>The use count of the bundle holding <paramref name="assetPath"/>; 0 when it was never opened.</summary>
    public int UseNum(string assetPath)
    {
        var bundle = Tree.BundleOf(assetPath);
        return VFS.LoadedBundles.ContainsPath(bundle) ? VFS.LoadedBundles.GetDataByPath(bundle).UseNum : 0;
    }

    /// <summary>The info lines of the service ("[Zelvo.I18N Kit] ..." lines).</summary>
    public IEnumerable<string> KitInfoLines => Fx.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Zelvo.I18N Kit]", StringComparison.Ordinal));

    public IReadOnlyList<string> Warnings => Fx.Log.Messages(LogLevel.Warning);

    public static string UseRegionLine(string region) => "[Zelvo.I18N Kit] I18N use region \"<color=#0000FF>" + region + "</color>\" ";

    public void Dispose()
    {
        XEvent.Remove(mEventId);
        Vfs.Dispose();
    }
}
