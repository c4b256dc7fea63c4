/*
 * Pins how an asset path is turned into a bundle name, a refusal and an encryption type. Most
 * cases run against one shared rule set, sRules, which is passed through GetPerfect so the fixed
 * framework rules apply too; the tests only read it. A simplified parse stops at the first
 * refusal, while a full parse goes on to collect the results of the other checks, and both modes
 * are covered. The remaining tests build small configurations of their own for bundle-path lookup
 * and culture handling.
 */
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Parse;

public sealed class AssetParseHelperTests
{
    private const string NotWhitelisted = "not whitelisted";
    private const string Ignored = "ignored";

    /// <summary>
    /// Entries overlap on purpose: Pack/ holds Pack/UI/, Lua/ holds Lua/core/, and Twice/ appears
    /// with two types. The order of the two Twice/ rules matters, because at equal length the first
    /// one decides; swapping them changes the expected bundle from twice/sub to twice.
    /// </summary>
    private static readonly VFSConfigModel sRules = new VFSConfigModel
    {
        VFS_WhiteList = ["Assets/App/"],
        Ignore_Path = ["Assets/App/Tools/"],
        Ignore_Path_WhiteList = ["Assets/App/Tools/Keep/", "Assets/App/"],
        Ignore_ExtName = [".XCF"],
        Ignore_Path_Keyword = ["assets", "tmp"],
        FolderPackRule =
        [
            Rule("Assets/App/Atlas/", FolderPackageType.whole),
            Rule("Assets/App/Lua/", FolderPackageType.sub_dir),
            Rule("Assets/App/Pack/", FolderPackageType.whole),
            Rule("Assets/App/Pack/UI/", FolderPackageType.sub_dir),
            Rule("Assets/App/Twice/", FolderPackageType.sub_dir),
            Rule("Assets/App/Twice/", FolderPackageType.whole),
            Rule("Assets/App/Ed/", FolderPackageType.EditorOnly),
        ],
        VFS_EncryFolder =
        [
            Encry("Assets/App/Atlas/", EncryptionType.Offset),
            Encry("Assets/App/Lua/", EncryptionType.None),
            Encry("Assets/App/Lua/core/", EncryptionType.AES128_ECB),
        ],
    }.GetPerfect();

    /// <summary>
    /// Sub_dir rules name the bundle after the first folder below the rule: Pack/UI/Main/a.png
    /// gives pack/ui/main. A file directly in the rule's folder, such as Pack/UI/c.png, has no such
    /// folder and falls back to pack/ui. The longer Pack/UI/ rule beats the whole rule on Pack/.
    /// </summary>
    [Theory]
    [InlineData("Assets/App/UI/Main.png", "assets/app/ui/main.png.xab")]
    [InlineData("ASSETS/APP/X.PNG", "assets/app/x.png.xab")]
    [InlineData("Assets/Application/a.png", NotWhitelisted)]
    [InlineData("Assets/Other/a.png", NotWhitelisted)]
    [InlineData("Assets/App/Tools/Keep/a.png", "assets/app/tools/keep/a.png.xab")]
    [InlineData("Assets/App/Tools/b.png", Ignored)] // the entry Assets/App/ lies under no ignored folder: it rescues nothing
    [InlineData("Assets/App/a.PSD", Ignored)]
    [InlineData("Assets/App/a.XCF", "assets/app/a.xcf.xab")] // a configured ".XCF" never matches the lower-cased path
    [InlineData("Assets/App/a.", "assets/app/a..xab")]
    [InlineData("Assets/App/notes.md/a", "assets/app/notes.md/a.xab")] // only the last element's extension counts
    [InlineData("Assets/App/a.png", "assets/app/a.png.xab")] // "assets" only at the first character refuses nothing
    [InlineData("Assets/App/tmp.png", Ignored)]
    [InlineData("Assets/App/Editor/x.png", Ignored)]
    [InlineData("Assets/App/EDITOR/x.png", Ignored)]
    [InlineData("Assets/App/MyEditor/x.png", "assets/app/myeditor/x.png.xab")]
    [InlineData("Assets/App/x/Resources", Ignored)]
    [InlineData("Assets/App/Atlas/Icons/a.png", "assets/app/atlas.xab")]
    [InlineData("Assets/App/Lua/core/init.lua.txt", "assets/app/lua/core.xab")]
    [InlineData("Assets/App/Lua/main.lua.txt", "assets/app/lua.xab")]
    [InlineData("Assets/App/Pack/UI/Main/a.png", "assets/app/pack/ui/main.xab")]
    [InlineData("Assets/App/Pack/UI/c.png", "assets/app/pack/ui.xab")]
    [InlineData("Assets/App/Pack/b.png", "assets/app/pack.xab")]
    [InlineData("Assets/App/Twice/Sub/a.png", "assets/app/twice/sub.xab")] // of two rules on one folder the first decides
    [InlineData("Assets/App/Ed/a.png", "assets/app/ed/a.png.xab")]
    [InlineData("Assets/Zelvo/Lua/core/init.lua.txt", "assets/zelvo/lua/core/init.lua.txt.xab")]
    [InlineData("Assets/Zelvo/Lua/x.cs", Ignored)]
    public void Parse_names_the_bundle_or_refuses(string path, string expected)
    {
        var info = AssetParseHelper.Parse(path, sRules, simplify: true);

        // Folds the result into one string so a single column can hold either a bundle name or the
        // kind of refusal. Validity is asked first; the Ignore flag then separates a path refused
        // by an ignore rule from one that never passed the whitelist.
        var outcome = info.IsValid ? info.ABFileNameWithExtName : info.Ignore ? Ignored : NotWhitelisted;
        Assert.Equal(expected, outcome);
        if (info.IsValid)
        {
            Assert.Equal(path.ToLowerInvariant(), info.PathInAB);
            Assert.Equal(info.ABFileName + ".xab", info.ABFileNameWithExtName);
        }
    }

    [Fact]
    public void A_simplified_parse_outside_the_whitelist_sets_only_the_paths()
    {
        // The path also has a refused folder and a refused extension, so a parse that went on past
        // the whitelist would set further flags.
        var info = AssetParseHelper.Parse("Assets/Other/Editor/a.psd", sRules, simplify: true);

        // Comparing with a freshly built value holds the members not named here to their defaults
        // as well.
        Assert.Equal(
            new AssetParseInfo { LoadPath = "Assets/Other/Editor/a.psd", LoadPathLower = "assets/other/editor/a.psd" },
            info);
        Assert.False(info.IsValid);
        Assert.False(info.Ignore);
    }

    [Fact]
    public void A_full_parse_runs_every_check()
    {
        // Breaks four checks at once: no whitelist entry, the .psd extension, the keyword "tmp"
        // and the element Editor. Only Ignore_Path stays false, since no ignored folder covers it.
        var outside = AssetParseHelper.Parse("Assets/Other/Editor/tmp.psd", sRules, simplify: false);
        var pathItemOnly = AssetParseHelper.Parse("Assets/App/Atlas/Editor/a.png", sRules, simplify: false);

        Assert.Equal((false, false, true, true, true), (outside.InWhiteList, outside.Ignore_Path, outside.Ignore_ExtName, outside.Ignore_Keyword, outside.Ignore_PathItem_Keyword));
        Assert.Null(outside.ABFileNameWithExtName);

        // A refused path element alone still lets the tools see the bundle it would be in.
        Assert.True(pathItemOnly.Ignore_PathItem_Keyword);
        Assert.Equal("assets/app/atlas.xab", pathItemOnly.ABFileNameWithExtName);
        Assert.Equal((FolderPackageType.whole, true, EncryptionType.Offset), (pathItemOnly.PackType, pathItemOnly.IsEncry, pathItemOnly.EncryType));
    }

    [Theory]
    [InlineData("Assets/App/UI/a.png", false, EncryptionType.None, FolderPackageType.normal)]
    [InlineData("Assets/App/Lua/main.lua.txt", true, EncryptionType.None, FolderPackageType.sub_dir)] // a folder of type None still counts
    [InlineData("Assets/App/Lua/core/init.lua.txt", true, EncryptionType.AES128_ECB, FolderPackageType.sub_dir)] // the longest folder wins
    public void Parse_finds_the_covering_encryption(string path, bool isEncry, EncryptionType type, FolderPackageType pack)
    {
        var info = AssetParseHelper.Parse(path, sRules, simplify: true);

        Assert.Equal((isEncry, type, pack), (info.IsEncry, info.EncryType, info.PackType));
    }

    [Theory]
    [InlineData("assets/app/atlas.xab", "Assets/App/Atlas/", EncryptionType.None)] // the bundle path lacks the folder's final "/"
    [InlineData("assets/app/atlas.xab", "Assets/App/", EncryptionType.Offset)]
    [InlineData("ASSETS/APP/ATLAS/X.XAB", "Assets/App/Atlas/", EncryptionType.Offset)]
    public void Bundle_paths_take_the_encryption_of_the_longest_covering_folder(string bundle, string folder, EncryptionType expected)
    {
        // "Assets/Ap" is a plain text prefix of "assets/app/...", yet the first row expects None:
        // a folder must cover whole path elements. The DES type would show up in the result if it
        // matched by letters alone.
        var config = new VFSConfigModel { VFS_EncryFolder = [Encry(folder, EncryptionType.Offset), Encry("Assets/Ap", EncryptionType.DES)] }.GetPerfect();

        Assert.Equal(expected, AssetParseHelper.ParseEncryTypeByAssetBundlePath(bundle, config));
    }

    [Fact]
    public void Lower_casing_ignores_the_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // Turkish rules lower "I" to a dotless letter, so ICON.png would get another bundle
            // name if the current culture were used.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("assets/app/icon.png.xab", AssetParseHelper.Parse("Assets/App/ICON.png", sRules, simplify: true).ABFileNameWithExtName);

            // Configured entries are lower-cased the same way: a Turkish "I" would not match "i".
            var config = new VFSConfigModel { VFS_WhiteList = ["Assets/UI/"], Ignore_Path_Item_Keyword = ["EDITOR"], Ignore_Path_Keyword = ["TMP"] };
            // This configuration has not been through GetPerfect, so correct matching cannot
            // depend on work done there, and no fixed rules are merged in that could cause the
            // refusals below.
            Assert.True(AssetParseHelper.Parse("Assets/UI/a.png", config, simplify: true).IsValid);
            Assert.True(AssetParseHelper.Parse("Assets/UI/Editor/a.png", config, simplify: true).Ignore_PathItem_Keyword);
            Assert.True(AssetParseHelper.Parse("Assets/UI/a.tmp", config, simplify: true).Ignore_Keyword);
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when an assertion throws.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    private static FolderPackageRule Rule(string folder, FolderPackageType type) => new() { FolderPath = folder, PackType = type };

    private static FolderEncryDefine Encry(string folder, EncryptionType type) => new() { FolderPath = folder, EncryType = type };
}
