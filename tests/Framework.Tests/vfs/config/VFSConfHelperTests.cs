/*
 * Pins down how a user's VFS configuration becomes the effective one, and how path parsing,
 * start-up and the encryption check behave on the result. Most tests build a VFSConfigModel in
 * memory, pass it through GetPerfectConfig or GetPerfect and compare whole arrays, so the order of
 * entries counts as well as their presence. One test takes the longer way through JSON, a written
 * bundle tree and a started VFS. Tests that check warnings or errors start the log capture before
 * the call that should produce them.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Logging;
using Zelvo.Exceptions;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Configuration;

public sealed class VFSConfHelperTests
{
    /// <summary>
    /// Compared as a sequence, so the order here is part of the expectation. In merged results
    /// these entries follow the user's own.
    /// </summary>
    private static readonly string[] sFixedExtensions =
    [
        ".cs", ".cpp", ".h", ".doc", ".docx", ".ppt", ".pptx", ".md", ".wps", ".pdf", ".rtf", ".odf",
        ".dll", ".so", ".exe", ".apk", ".ipa", ".appx", ".deb", ".psd", ".afphoto", ".meta", ".zpkg",
    ];

    [Fact]
    public void An_empty_configuration_gets_exactly_the_fixed_rules()
    {
        var perfect = VFSConfHelper.GetPerfectConfig(new VFSConfigModel());

        Assert.Equal(["Assets/Zelvo/Lua/"], perfect.VFS_WhiteList);
        Assert.Equal(["Assets/Zelvo/"], perfect.Ignore_Path);
        Assert.Equal(["Assets/Zelvo/Lua/"], perfect.Ignore_Path_WhiteList);
        Assert.Equal(sFixedExtensions, perfect.Ignore_ExtName);
        Assert.Equal(["Editor", "Resources", "StreamingAssets", "Gizmos"], perfect.Ignore_Path_Item_Keyword);
        Assert.Empty(perfect.FolderPackRule);
        Assert.Empty(perfect.VFS_EncryFolder);
        Assert.Empty(perfect.Ignore_Path_Keyword);
    }

    [Fact]
    public void Entries_are_merged_by_the_fixed_rules_and_the_user_object_is_left_alone()
    {
        var user = new VFSConfigModel
        {
            FileMode = VFSMode.Resources,
            EnableWebVFS = true,
            Encry_OffsetHandleType = EncryOffsetType.FixedValue,
            VFS_WhiteList = ["Assets/App", "Assets/App/", "Assets/App/Tools/"],
            FolderPackRule =
            [
                new FolderPackageRule { FolderPath = "Assets/App/Tools", PackType = FolderPackageType.EditorOnly },
                new FolderPackageRule { FolderPath = "Assets/App/UI", PackType = FolderPackageType.whole },
            ],
            Ignore_Path = ["Assets/Zelvo"],
            Ignore_ExtName = ["psd", ".psd", "tmp", "tmp"],
            Ignore_Path_Item_Keyword = ["editor", "EDITOR"],
            Ignore_Path_Keyword = ["Temp", "temp", " x"],
            VFS_EncryFolder = [new FolderEncryDefine { FolderPath = "Assets/App/Secret", EncryType = EncryptionType.Offset }],
        };

        var perfect = VFSConfHelper.GetPerfectConfig(user);

        // "Assets/App" gains its closing slash and then equals the second entry, yet both stay:
        // this list is not freed of duplicates. "Assets/App/Tools/", which lies below them, is
        // gone, and the fixed Lua folder comes last.
        Assert.Equal(["Assets/App/", "Assets/App/", "Assets/Zelvo/Lua/"], perfect.VFS_WhiteList);
        Assert.Equal(["Assets/App/Tools/", "Assets/App/UI/"], perfect.FolderPackRule.Select(r => r.FolderPath));
        Assert.Equal(["Assets/Zelvo/"], perfect.Ignore_Path);
        // Entries get their leading dot before duplicates are dropped: "psd" and ".psd" become
        // one, as do the two "tmp". The fixed ".psd" is then not added a second time, hence the
        // filter on the expected tail.
        Assert.Equal([".psd", ".tmp", .. sFixedExtensions.Where(e => e != ".psd")], perfect.Ignore_ExtName);
        // Duplicates are found without regard to case and the first spelling wins, so the user's
        // "editor" displaces both "EDITOR" and the fixed "Editor".
        Assert.Equal(["editor", "Resources", "StreamingAssets", "Gizmos"], perfect.Ignore_Path_Item_Keyword);
        // With no blank entry to remove, the user's array is passed on as the same instance:
        // "Temp" and "temp" both stay and " x" keeps its space.
        Assert.Same(user.Ignore_Path_Keyword, perfect.Ignore_Path_Keyword);
        Assert.Equal("Assets/App/Secret/", Assert.Single(perfect.VFS_EncryFolder).FolderPath);
        Assert.Equal((VFSMode.Resources, true, EncryOffsetType.FixedValue), (perfect.FileMode, perfect.EnableWebVFS, perfect.Encry_OffsetHandleType));

        Assert.NotSame(user, perfect);
        // The user's arrays must still hold the raw entries, without added slashes or dots, which
        // shows that merging did not write into them.
        Assert.Equal(["Assets/App", "Assets/App/", "Assets/App/Tools/"], user.VFS_WhiteList);
        Assert.Equal(["psd", ".psd", "tmp", "tmp"], user.Ignore_ExtName);
    }

    [Fact]
    public void Absent_arrays_count_as_empty()
    {
        var user = new VFSConfigModel { VFS_WhiteList = null!, Ignore_ExtName = null!, FolderPackRule = null!, Ignore_Path_Keyword = null! };

        var perfect = user.GetPerfect();

        Assert.Equal(["Assets/Zelvo/Lua/"], perfect.VFS_WhiteList);
        Assert.Equal(sFixedExtensions, perfect.Ignore_ExtName);
        Assert.Empty(perfect.FolderPackRule);
        Assert.Empty(perfect.Ignore_Path_Keyword);
    }

    [Fact]
    public void Empty_and_null_entries_of_the_three_name_lists_are_skipped_with_one_warning_per_list()
    {
        var user = new VFSConfigModel
        {
            VFS_WhiteList = ["Assets/App/"],
            Ignore_ExtName = ["", null!, "tmp", ""],
            Ignore_Path_Item_Keyword = [null!, "Cache"],
            Ignore_Path_Keyword = ["", "~"],
        };
        using var log = LogCapture.Start();

        var perfect = VFSConfHelper.GetPerfectConfig(user);

        Assert.Equal([".tmp", .. sFixedExtensions], perfect.Ignore_ExtName);
        Assert.Equal(["Cache", "Editor", "Resources", "StreamingAssets", "Gizmos"], perfect.Ignore_Path_Item_Keyword);
        Assert.Equal(["~"], perfect.Ignore_Path_Keyword);
        // Ignore_ExtName holds three blank entries but yields a single warning; the warnings come
        // in this fixed order of lists.
        Assert.Equal(
            ["[Zelvo.VFSKit] Ignore_ExtName has empty or null entries; they are skipped.",
             "[Zelvo.VFSKit] Ignore_Path_Item_Keyword has empty or null entries; they are skipped.",
             "[Zelvo.VFSKit] Ignore_Path_Keyword has empty or null entries; they are skipped."],
            log.Messages(LogLevel.Warning));
        // Parsing with the merged result shows that only the real keyword is left in effect: a.png
        // passes, while "~" still catches a~.png.
        Assert.True(AssetParseHelper.Parse("Assets/App/a.png", perfect, simplify: true).IsValid);
        Assert.True(AssetParseHelper.Parse("Assets/App/a~.png", perfect, simplify: true).Ignore_Keyword);
    }

    [Fact]
    public void A_configuration_built_by_hand_with_blank_entries_parses_as_if_they_were_not_there()
    {
        // This configuration goes to Parse without passing through GetPerfectConfig, so Parse
        // itself has to cope with the blank entries.
        var config = new VFSConfigModel
        {
            VFS_WhiteList = ["Assets/App/"],
            Ignore_ExtName = [null!],
            Ignore_Path_Item_Keyword = ["", null!],
            Ignore_Path_Keyword = ["", null!],
        };

        // The double slash gives the path an empty segment between "App" and "a.png", which must
        // not count as a match for the empty item keyword. With simplify off, the double slash
        // also survives into the lower-cased bundle name.
        var info = AssetParseHelper.Parse("Assets/App//a.png", config, simplify: false);

        Assert.True(info.IsValid);
        Assert.Equal("assets/app//a.png.xab", info.ABFileNameWithExtName);
    }

    [Fact]
    public void A_JSON_configuration_with_null_and_empty_entries_starts_and_loads()
    {
        using var vx = new Vfs.VfsFixture(
            """
            {
              "FileMode": "AssetBundle",
              "VFS_WhiteList": ["Assets/Game/"],
              "Ignore_ExtName": [null, "tmp"],
              "Ignore_Path_Item_Keyword": [null],
              "Ignore_Path_Keyword": ["", null]
            }
            """);
        var tree = vx.Tree();
        tree.Add("Assets/Game/a.txt", "a");
        tree.Write(vx.PackagedRoot);
        vx.Fx.Log.Clear(); // naming the tree's bundles took the effective configuration too

        var vfs = vx.Start();

        Assert.Equal("a", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        // b.tmp was never added to the tree, but the error is PathNotValid: the path rules refuse
        // it, through the JSON entry "tmp" that was written without a dot.
        var refused = Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Game/b.tmp"));
        Assert.Equal(VFSException.VFSErrorType.PathNotValid, refused.ErrorType);
        // Three lists with blanks give one warning each. The exact count also requires that
        // start-up and both loads together report each list only once.
        Assert.Equal(3, vx.Fx.Log.Messages(LogLevel.Warning).Count(m => m.EndsWith(" has empty or null entries; they are skipped.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clone_is_shallow()
    {
        var user = new VFSConfigModel { VFS_WhiteList = ["Assets/App/"] };

        var copy = user.Clone();

        Assert.NotSame(user, copy);
        // The arrays are shared between the two objects, so writing to an element through one
        // shows in the other.
        Assert.Same(user.VFS_WhiteList, copy.VFS_WhiteList);
    }

    /// <summary>
    /// Under sub_dir a direct child such as Assets/A/B/ may be encrypted on its own, but not the
    /// deeper Assets/A/B/C/; under whole, nothing below the folder may be. The folder itself agrees
    /// with either type, and normal sets no limit here. Assets/AB/ shares only leading characters
    /// with Assets/A/, not the folder, so it is no conflict. Closing slashes are optional, and a
    /// rule with an empty path conflicts with nothing.
    /// </summary>
    [Theory]
    [InlineData("Assets/A/", FolderPackageType.sub_dir, "Assets/A/B/", true)]
    [InlineData("Assets/A", FolderPackageType.sub_dir, "Assets/A/B", true)]
    [InlineData("Assets/A/", FolderPackageType.sub_dir, "Assets/A/B/C/", false)]
    [InlineData("Assets/A/", FolderPackageType.whole, "Assets/A/B/", false)]
    [InlineData("Assets/A/", FolderPackageType.whole, "Assets/A/B/C/", false)]
    [InlineData("Assets/A/", FolderPackageType.whole, "Assets/A/", true)]
    [InlineData("Assets/A/", FolderPackageType.sub_dir, "Assets/A/", true)]
    [InlineData("Assets/A/", FolderPackageType.normal, "Assets/A/B/C/", true)]
    [InlineData("Assets/A/", FolderPackageType.whole, "Assets/AB/", true)]
    [InlineData("", FolderPackageType.whole, "Assets/A/B/", true)]
    public void CheckEncryConfig_accepts_encryption_no_finer_than_the_packing(string rule, FolderPackageType type, string encry, bool agrees)
    {
        var config = new VFSConfigModel
        {
            FolderPackRule = [new FolderPackageRule { FolderPath = rule, PackType = type }],
            VFS_EncryFolder = [new FolderEncryDefine { FolderPath = encry, EncryType = EncryptionType.Offset }],
        };
        using var log = LogCapture.Start();

        Assert.Equal(agrees, config.CheckEncryConfig(Log: false, MsgBoxInEditor: true));
        // With Log false, a conflict shows in the return value alone, so the log stays empty even
        // for the rows that expect false.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void CheckEncryConfig_logs_every_conflict_with_its_own_text()
    {
        // One conflict for each restricting pack type: C lies two levels below the sub_dir folder,
        // and X lies inside the whole one.
        var config = new VFSConfigModel
        {
            FolderPackRule =
            [
                new FolderPackageRule { FolderPath = "Assets/A", PackType = FolderPackageType.sub_dir },
                new FolderPackageRule { FolderPath = "Assets/W/", PackType = FolderPackageType.whole },
            ],
            VFS_EncryFolder =
            [
                new FolderEncryDefine { FolderPath = "Assets/A/B/C", EncryType = EncryptionType.Offset },
                new FolderEncryDefine { FolderPath = "Assets/W/X/", EncryType = EncryptionType.Offset },
            ],
        };
        using var log = LogCapture.Start();

        Assert.False(config.CheckEncryConfig(Log: true, MsgBoxInEditor: false));

        // Both conflicts are logged, so the check does not stop at the first. Paths appear as
        // configured, without an added slash, and the two texts differ in the comma before the
        // folder part, so neither can stand in for the other.
        Assert.Equal(
            ["配置冲突：加密设置中的目录不可小于打包粒度，加密Folder: Assets/A/B/C\n与之冲突的打包规则：Assets/A",
             "配置冲突：加密设置中的目录不可小于打包粒度, 加密Folder: Assets/W/X/\n与之冲突的打包规则：Assets/W/"],
            log.Messages(LogLevel.Error));
    }
}
