using System.Text.RegularExpressions;
using Miravel.Games.Settings;
using Zelvo;
using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Utils;

namespace Miravel.Games.Problems;

/// <summary>
/// Tells the player when the game cannot go on: the framework's own message box (its templates are
/// in the built-in resource store, so it shows when the game's bundles cannot be read), in the
/// player's language, saying what is wrong and offering Quit, with Retry where trying again can help.
/// </summary>
/// <remarks>
/// The texts are here, not in the string tables: the tables live in the bundles that may be what is
/// broken. The language is the one the player chose, else the system's. What went wrong is read from
/// the failure: the file list, the data folder, or the bundle file named in it. Main thread only.
/// </remarks>
public static partial class GameProblems
{
    /// <summary>Shown when the game cannot start; Retry starts the framework again.</summary>
    public static void StartFailed(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var chinese = IsChinese();
        Show(
            chinese ? "游戏无法启动" : "The game cannot start",
            Reason(failure.ToString(), chinese),
            chinese ? "重试" : "Retry",
            () => XCore.I.RestartAppInApp());
    }

    /// <summary>Shown when a game cannot be opened (<paramref name="failure"/> is its error text, from Lua); the menu stays.</summary>
    public static void PlayFailed(string failure)
    {
        XLog.PrintE("[Miravel] The play screen could not be opened: " + failure);
        var chinese = IsChinese();
        Show(
            chinese ? "无法开始游戏" : "The game cannot be played",
            Reason(failure ?? "", chinese),
            chinese ? "返回菜单" : "Back to menu",
            null);
    }

    /// <summary>Shown when the picture group <paramref name="group"/> could not be loaded and no group is left to move on to.</summary>
    internal static void GroupFailed(string group, string failure)
    {
        var chinese = IsChinese();
        var what = chinese ? $"图组 {group} 无法载入，本局到此结束。" : $"The picture group {group} could not be loaded, so this game ends here.";
        Show(
            chinese ? "图片无法载入" : "Pictures missing",
            what + "\n" + Reason(failure, chinese),
            chinese ? "继续" : "Continue",
            null);
    }

    /// <summary>What <paramref name="failure"/> (an exception's text) says is wrong, for the player.</summary>
    internal static string Reason(string failure, bool chinese)
    {
        string what;
        if (failure.Contains("fileHash.json", StringComparison.OrdinalIgnoreCase))
        {
            what = chinese ? "游戏的文件清单 (fileHash.json) 已损坏。" : "The game's list of files (fileHash.json) is damaged.";
        }
        else if (failure.Contains("No main manifest", StringComparison.Ordinal) || failure.Contains(nameof(DirectoryNotFoundException), StringComparison.Ordinal))
        {
            what = chinese ? "游戏的数据文件夹不见了。" : "The game's data folder is missing.";
        }
        else if (BundleFile().Match(failure) is { Success: true } bundle)
        {
            what = chinese ? $"游戏文件已损坏：{bundle.Value}" : $"A game file is damaged: {bundle.Value}";
        }
        else
        {
            var line = failure.Split('\n', 2)[0].Trim();
            what = (chinese ? "出错了：" : "Something went wrong: ") + (line.Length > 160 ? line[..160] + "…" : line);
        }

        return what + (chinese ? "\n请重新安装游戏。" : "\nPlease install the game again.");
    }

    private static void Show(string title, string content, string second, Action? secondAction)
    {
        XLog.PrintW("[Miravel] Told the player: " + title + ": " + content.Replace('\n', ' '));
        MsgBox.ShowMsgBox(title, content, IsChinese() ? "退出" : "Quit", AppFacts.Quit, second, secondAction);
    }

    private static bool IsChinese()
    {
        var chosen = GameSettings.I.Language;
        if (chosen.Length > 0)
        {
            return chosen.StartsWith("zh", StringComparison.Ordinal);
        }

        return EngineHost.Current.App.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
    }

    [GeneratedRegex(@"[A-Za-z0-9_\-./]+\.xab")]
    private static partial Regex BundleFile();
}
