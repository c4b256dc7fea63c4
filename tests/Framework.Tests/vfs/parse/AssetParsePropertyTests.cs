/*
 * Compares the path parser with an independent model over random configurations and paths, and
 * checks two properties that need no model. Generators draw folders, file names and words from
 * small pools; GetPerfect then merges each configuration with the fixed rules before either side
 * sees it. Model computes the expected result, and Describe turns both results into text so that
 * one comparison covers all the listed members. The other tests check that fixed refusals survive
 * any drawn configuration and that letter case does not change bundle names.
 */
using CsCheck;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Parse;

/// <summary>
/// The parser against a model of the path rules written straight from their description, over generated
/// configurations (merged with the fixed rules as start-up does) and paths drawn from the same few names,
/// so that prefixes, rescues, keywords and rule overlaps meet often.
/// </summary>
/// <remarks>Empty and null list entries are left out: how they are skipped is pinned by the parser's own tests.</remarks>
public sealed class AssetParsePropertyTests
{
    /// <summary>
    /// Empty strings produce doubled, leading or trailing slashes, and the case variants make
    /// lower-casing matter.
    /// </summary>
    private static readonly string[] sElements = ["Assets", "assets", "App", "APP", "Tools", "Keep", "Ui", "Editor", "EDITOR", "Zelvo", "Lua", "", "sub"];
    /// <summary>
    /// Covers the extension edges: "d." ends in a dot, ".psd" is nothing but an extension, "e" has
    /// none, and the empty name makes the path end in "/" or be empty.
    /// </summary>
    private static readonly string[] sFileNames = ["a.png", "b.PSD", "c.txt", "d.", "e", "f.lua.txt", "g.cs", "tmp.md", "Main.Png", "keep", ".hidden", ".psd", ""];

    /// <summary>
    /// Two parts end in "/", as in "Assets/App/", while one or three parts do not, so folders reach
    /// GetPerfect both with and without the final slash.
    /// </summary>
    private static readonly Gen<string> sFolder =
        Gen.OneOf(sElements).Array[1, 3].Select(parts => string.Join("/", parts) + (parts.Length % 2 == 0 ? "/" : ""));

    private static readonly Gen<string> sAssetPath =
        Gen.Select(Gen.OneOf(sElements).Array[0, 4], Gen.OneOf(sFileNames), (parts, file) => string.Join("/", [.. parts, file]));

    private static readonly Gen<string> sWord = Gen.OneOf("ui", "TMP", "a", "keep", "assets", "app/t", ".png", "editor", "Sub", "lua");

    private static readonly Gen<VFSConfigModel> sUserConfig =
        Gen.Select(
            Gen.Select(sFolder.Array[0, 4], sFolder.Array[0, 3], sFolder.Array[0, 3]),
            Gen.Select(Gen.OneOf("png", ".txt", ".PSD", "md", "e", ".lua.txt", ".", "hidden").Array[0, 3], sWord.Array[0, 3], sWord.Array[0, 3]),
            Gen.Select(sFolder, Gen.Enum<FolderPackageType>(), (f, t) => new FolderPackageRule { FolderPath = f, PackType = t }).Array[0, 4],
            Gen.Select(sFolder, Gen.Enum<EncryptionType>(), (f, t) => new FolderEncryDefine { FolderPath = f, EncryType = t }).Array[0, 3],
            (folders, words, rules, encry) => new VFSConfigModel
            {
                VFS_WhiteList = folders.Item1,
                Ignore_Path = folders.Item2,
                Ignore_Path_WhiteList = folders.Item3,
                Ignore_ExtName = words.Item1,
                Ignore_Path_Keyword = words.Item2,
                Ignore_Path_Item_Keyword = words.Item3,
                FolderPackRule = rules,
                VFS_EncryFolder = encry,
            });

    [Fact]
    public void Parse_follows_the_path_rules_in_both_modes()
    {
        // The mode is drawn too, because a simplified parse must leave later members unset where a
        // full one fills them.
        Gen.Select(sUserConfig, sAssetPath, Gen.Bool).Sample((user, path, simplify) =>
        {
            var config = user.GetPerfect();
            var expected = Describe(Model(path, config, simplify));
            var actual = Describe(AssetParseHelper.Parse(path, config, simplify));
            Assert.True(expected == actual, $"path \"{path}\" simplify {simplify}\nmodel:  {expected}\nparser: {actual}");
        }, iter: 4000);
    }

    [Fact]
    public void The_fixed_rules_hold_under_every_game_configuration()
    {
        var fixedRefusals = Gen.Select(
            Gen.OneOf("Editor", "resources", "STREAMINGASSETS", "Gizmos"),
            Gen.OneOf(".cs", ".DLL", ".meta", ".psd", ".exe"),
            (item, ext) => (item, ext));
        // Both parses of the refusals are full ones: the drawn whitelist may not cover
        // Assets/App/, and a simplified parse would then return before reaching these checks.
        Gen.Select(sUserConfig, fixedRefusals).Sample((user, refusal) =>
        {
            var config = user.GetPerfect();

            // The framework's Lua folder is never ignored as a folder; fixed items and extensions refuse in any letter case.
            Assert.False(AssetParseHelper.Parse("Assets/Zelvo/Lua/main.lua.txt", config, simplify: false).Ignore_Path);
            Assert.True(AssetParseHelper.Parse("Assets/App/" + refusal.item + "/a.txt", config, simplify: false).Ignore_PathItem_Keyword);
            Assert.True(AssetParseHelper.Parse("Assets/App/x" + refusal.ext.ToUpperInvariant(), config, simplify: false).Ignore_ExtName);
        }, iter: 500);
    }

    [Fact]
    public void The_bundle_names_do_not_depend_on_the_letter_case_of_the_path()
    {
        // Drawing a seed instead of a Random keeps the input a plain value, so a failing case can
        // be replayed with the same mixed letters.
        Gen.Select(sUserConfig, sAssetPath, Gen.Int[0, int.MaxValue]).Sample((user, path, seed) =>
        {
            var config = user.GetPerfect();
            var random = new Random(seed);
            // Letters are only ever raised, never lowered, which is enough to vary the case while
            // the lower-cased path stays the same.
            var mixed = string.Concat(path.Select(c => random.Next(2) == 0 ? char.ToUpperInvariant(c) : c));
            var a = AssetParseHelper.Parse(path, config, simplify: true);
            var b = AssetParseHelper.Parse(mixed, config, simplify: true);
            // LoadPath is left out because it keeps the caller's spelling and so differs between
            // the two.
            Assert.Equal((a.IsValid, a.ABFileNameWithExtName, a.PathInAB), (b.IsValid, b.ABFileNameWithExtName, b.PathInAB));
            // A refused path has no bundle name; the null then passes as equal to null.
            Assert.Equal(a.ABFileNameWithExtName?.ToLowerInvariant(), a.ABFileNameWithExtName);
        }, iter: 1000);
    }

    // The rules as described, step by step; it shares no code with the parser.
    private static AssetParseInfo Model(string path, VFSConfigModel c, bool simplify)
    {
        static string Low(string s) => s.ToLowerInvariant();
        var l = Low(path);
        var r = new AssetParseInfo { LoadPath = path, LoadPathLower = l };

        r.InWhiteList = c.VFS_WhiteList!.Any(w => l.StartsWith(Low(w), StringComparison.Ordinal));
        if (simplify && !r.InWhiteList)
        {
            return r;
        }

        var candidates = c.Ignore_Path!.Where(v => l.StartsWith(Low(v), StringComparison.Ordinal)).ToList();
        // A whitelist entry rescues only if it lies inside the ignored folder and covers the path:
        // Tools/Keep/ rescues Tools/Keep/a.png from Tools/, but App/ cannot. One rescued candidate
        // lifts the refusal for all of them.
        var rescued = candidates.Any(v => c.Ignore_Path_WhiteList!.Any(w =>
            Low(w).StartsWith(Low(v), StringComparison.Ordinal) && l.StartsWith(Low(w), StringComparison.Ordinal)));
        r.Ignore_Path = candidates.Count > 0 && !rescued;
        if (simplify && r.Ignore_Path)
        {
            return r;
        }

        var last = l[(l.LastIndexOf('/') + 1)..];
        var dot = last.LastIndexOf('.');
        // "f.lua.txt" gives ".txt", ".psd" gives ".psd", and "d." gives an empty extension.
        // Cutting at the last slash first keeps a dot in a folder name from counting.
        var extension = dot < 0 || dot == last.Length - 1 ? "" : last[dot..];
        // Configured extensions are compared as they stand, unlike folders and keywords, which go
        // through Low.
        r.Ignore_ExtName = c.Ignore_ExtName!.Contains(extension);
        if (simplify && r.Ignore_ExtName)
        {
            return r;
        }

        // The search starts at index 1, so a keyword found only at the very start of the path does
        // not refuse it. Math.Max covers the empty path, where Range would throw on a negative
        // count.
        r.Ignore_Keyword = c.Ignore_Path_Keyword!.Any(k => Enumerable.Range(1, Math.Max(0, l.Length - 1)).Any(i => l[i..].StartsWith(Low(k), StringComparison.Ordinal)));
        if (simplify && r.Ignore_Keyword)
        {
            return r;
        }

        var elements = l.Split('/');
        // Items must equal a whole element: "editor" refuses app/editor/x but not app/myeditor/x.
        r.Ignore_PathItem_Keyword = c.Ignore_Path_Item_Keyword!.Any(k => elements.Contains(Low(k)));
        if (simplify && r.Ignore_PathItem_Keyword)
        {
            return r;
        }

        // Ignore_PathItem_Keyword is missing here on purpose: a full parse still names the bundle
        // when that is the only refusal.
        var named = r.InWhiteList && !r.Ignore_Path && !r.Ignore_ExtName && !r.Ignore_Keyword;
        var encry = Longest(c.VFS_EncryFolder!, e => e.FolderPath!, l);
        if (named && encry is { } e)
        {
            r.IsEncry = true;
            r.EncryType = e.EncryType;
        }

        var rule = Longest(c.FolderPackRule!, p => p.FolderPath!, l);
        // Set before the return below, so a full parse reports the pack type even for a path that
        // gets no name.
        r.PackType = rule?.PackType ?? FolderPackageType.normal;
        if (!named)
        {
            return r;
        }

        var name = l;
        if (rule is { PackType: FolderPackageType.whole or FolderPackageType.sub_dir } winner)
        {
            var f = Low(winner.FolderPath!);
            // Folder paths end in "/" after GetPerfect, so dropping one character gives the
            // folder's own name.
            var d = f[..^1];
            var rest = l[winner.FolderPath!.Length..];
            // With folder a/ui/ and path a/ui/main/x.png, rest is main/x.png: whole gives a/ui and
            // sub_dir gives a/ui/main. For a/ui/x.png both give a/ui.
            name = winner.PackType == FolderPackageType.whole || !rest.Contains('/') ? d : f + rest[..rest.IndexOf('/')];
        }

        r.ABFileName = name;
        r.ABFileNameWithExtName = name + ".xab";
        r.PathInAB = l;
        return r;
    }

    private static T? Longest<T>(T[] entries, Func<T, string> folderOf, string l)
        where T : struct
    {
        T? best = null;
        foreach (var entry in entries)
        {
            // The strict ">" keeps the earlier entry when two folders have equal length.
            if (l.StartsWith(folderOf(entry).ToLowerInvariant(), StringComparison.Ordinal) && (best is not { } b || folderOf(entry).Length > folderOf(b).Length))
            {
                best = entry;
            }
        }

        return best;
    }

    /// <summary>
    /// A member missing from this text would go uncompared, so a new one in AssetParseInfo must be
    /// added here as well.
    /// </summary>
    private static string Describe(AssetParseInfo i) =>
        $"{i.LoadPath}|{i.LoadPathLower}|{i.ABFileName}|{i.ABFileNameWithExtName}|{i.PathInAB}|wl {i.InWhiteList}|path {i.Ignore_Path}|ext {i.Ignore_ExtName}"
        + $"|kw {i.Ignore_Keyword}|item {i.Ignore_PathItem_Keyword}|enc {i.IsEncry} {i.EncryType}|pack {i.PackType}|valid {i.IsValid}";
}
