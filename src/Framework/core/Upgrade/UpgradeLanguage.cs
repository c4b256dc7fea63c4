using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;

namespace Zelvo;

/// <summary>
/// The texts of an app upgrade dialogue, chosen on every read by the device language: Simplified
/// Chinese (or plain Chinese), Traditional Chinese, Japanese, else English.
/// </summary>
public static class UpgradeLanguage
{
    /// <summary>The device language.</summary>
    public static SystemLanguage Cur_lang => EngineHost.Current.App.SystemLanguage;

    /// <summary>"Checking for updates" in the device language.</summary>
    public static string CheckUpgrade => Pick("正在检查更新", "正在檢查更新", "更新をチェックしています", "Checking for updates");

    /// <summary>"Check update failed" in the device language.</summary>
    public static string CheckUpgrade_Fail => Pick("检查更新失败", "檢查更新失敗", "検査更新失败", "Check update failed");

    /// <summary>"The current network is unstable and unable to connect to the update index server" in the device language.</summary>
    public static string CheckUpgrade_Fail_Connect_Lost => Pick("当前网络不稳定，无法连接到更新索引服务器", "當前網絡不穩定，無法連接到更新索引服務器", "現在のネットワークが不安定で、インデックスサーバを更新することができません。", "The current network is unstable and unable to connect to the update index server");

    /// <summary>"confirm" in the device language.</summary>
    public static string Confirm => Pick("确定", "確定", "確定する", "confirm");

    /// <summary>"new version" in the device language.</summary>
    public static string NewVersion => Pick("新的版本", "新的版本", "新しいバージョン", "new version");

    /// <summary>"The current version of App does not provide an update patch. Please download the latest installation package in the browser." in the device language.</summary>
    public static string Upgrade_With_Browser => Pick("当前App版本已不提供更新补丁，请在浏览器中下载最新的安装包。", "當前App版本已不提供更新補丁，請在瀏覽器中下載最新的安裝包。", "現在のAppバージョンは、パッチを更新していないので、ブラウザで最新のインストールバッグをダウンロードしてください。", "The current version of App does not provide an update patch. Please download the latest installation package in the browser.");

    /// <summary>"Downloading updates" in the device language.</summary>
    public static string Upgrade_Downloading => Pick("正在下载更新补丁", "正在下載更新", "ダウンロード更新中", "Downloading updates");

    /// <summary>"Completed" in the device language.</summary>
    public static string Upgrade_Success => Pick("更新完成", "更新完成", "更新する", "Completed");

    /// <summary>"Update completed, App will attempt to restart itself" in the device language.</summary>
    public static string Upgrade_Success_Restart => Pick("更新完成，App将尝试自行重启", "更新完成，App將嘗試自行重啓", "更新完了、Appは自分で再起動してみてください", "Update completed, App will attempt to restart itself");

    /// <summary>"The downloaded update patch cannot be verified. Please confirm that your network is secure or contact customer service for help." in the device language.</summary>
    public static string File_Check_Error => Pick("下载的更新补丁无法通过验证，请确认您的网络是否安全，或联系客服获得帮助", "下載的更新補丁無法通過驗證，請確認您的網絡是否安全，或聯系客服獲得幫助", "ダウンロードの更新パッチを検証することはできませんので、ネットワークが安全かどうかを確認してください。", "The downloaded update patch cannot be verified. Please confirm that your network is secure or contact customer service for help.");

    private static string Pick(string simplified, string traditional, string japanese, string english) => Cur_lang switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => simplified,
        SystemLanguage.ChineseTraditional => traditional,
        SystemLanguage.Japanese => japanese,
        _ => english,
    };
}
