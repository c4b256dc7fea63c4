using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;

namespace Zelvo;

/// <summary>
/// The texts of an app upgrade dialogue, chosen on every read by the device language: Simplified
/// Chinese (or plain Chinese), Traditional Chinese, Japanese, else English.
/// </summary>
public static class UpgradeLanguage
{
    private static readonly string[] sCheckUpgrade = ["正在检查更新", "正在檢查更新", "更新をチェックしています", "Checking for updates"];

    private static readonly string[] sCheckUpgrade_Fail = ["检查更新失败", "檢查更新失敗", "検査更新失败", "Check update failed"];

    private static readonly string[] sCheckUpgrade_Fail_Connect_Lost = ["当前网络不稳定，无法连接到更新索引服务器", "當前網絡不穩定，無法連接到更新索引服務器", "現在のネットワークが不安定で、インデックスサーバを更新することができません。", "The current network is unstable and unable to connect to the update index server"];

    private static readonly string[] sConfirm = ["确定", "確定", "確定する", "confirm"];

    private static readonly string[] sNewVersion = ["新的版本", "新的版本", "新しいバージョン", "new version"];

    private static readonly string[] sUpgrade_With_Browser = ["当前App版本已不提供更新补丁，请在浏览器中下载最新的安装包。", "當前App版本已不提供更新補丁，請在瀏覽器中下載最新的安裝包。", "現在のAppバージョンは、パッチを更新していないので、ブラウザで最新のインストールバッグをダウンロードしてください。", "The current version of App does not provide an update patch. Please download the latest installation package in the browser."];

    private static readonly string[] sUpgrade_Downloading = ["正在下载更新补丁", "正在下載更新", "ダウンロード更新中", "Downloading updates"];

    private static readonly string[] sUpgrade_Success = ["更新完成", "更新完成", "更新する", "Completed"];

    private static readonly string[] sUpgrade_Success_Restart = ["更新完成，App将尝试自行重启", "更新完成，App將嘗試自行重啓", "更新完了、Appは自分で再起動してみてください", "Update completed, App will attempt to restart itself"];

    private static readonly string[] sFile_Check_Error = ["下载的更新补丁无法通过验证，请确认您的网络是否安全，或联系客服获得帮助", "下載的更新補丁無法通過驗證，請確認您的網絡是否安全，或聯系客服獲得幫助", "ダウンロードの更新パッチを検証することはできませんので、ネットワークが安全かどうかを確認してください。", "The downloaded update patch cannot be verified. Please confirm that your network is secure or contact customer service for help."];

    /// <summary>The device language.</summary>
    public static SystemLanguage Cur_lang => EngineHost.Current.App.SystemLanguage;

    /// <summary>"Checking for updates" in the device language.</summary>
    public static string CheckUpgrade => Pick(sCheckUpgrade);

    /// <summary>"Check update failed" in the device language.</summary>
    public static string CheckUpgrade_Fail => Pick(sCheckUpgrade_Fail);

    /// <summary>"The current network is unstable and unable to connect to the update index server" in the device language.</summary>
    public static string CheckUpgrade_Fail_Connect_Lost => Pick(sCheckUpgrade_Fail_Connect_Lost);

    /// <summary>"confirm" in the device language.</summary>
    public static string Confirm => Pick(sConfirm);

    /// <summary>"new version" in the device language.</summary>
    public static string NewVersion => Pick(sNewVersion);

    /// <summary>"The current version of App does not provide an update patch. Please download the latest installation package in the browser." in the device language.</summary>
    public static string Upgrade_With_Browser => Pick(sUpgrade_With_Browser);

    /// <summary>"Downloading updates" in the device language.</summary>
    public static string Upgrade_Downloading => Pick(sUpgrade_Downloading);

    /// <summary>"Completed" in the device language.</summary>
    public static string Upgrade_Success => Pick(sUpgrade_Success);

    /// <summary>"Update completed, App will attempt to restart itself" in the device language.</summary>
    public static string Upgrade_Success_Restart => Pick(sUpgrade_Success_Restart);

    /// <summary>"The downloaded update patch cannot be verified. Please confirm that your network is secure or contact customer service for help." in the device language.</summary>
    public static string File_Check_Error => Pick(sFile_Check_Error);

    /// <summary>The text of the property named <paramref name="property"/> in <paramref name="language"/> rather than the device's (for the game's chosen language).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="property"/> names no text of this class.</exception>
    public static string In(SystemLanguage language, string property) => Pick(language, property switch
    {
        nameof(CheckUpgrade) => sCheckUpgrade,
        nameof(CheckUpgrade_Fail) => sCheckUpgrade_Fail,
        nameof(CheckUpgrade_Fail_Connect_Lost) => sCheckUpgrade_Fail_Connect_Lost,
        nameof(Confirm) => sConfirm,
        nameof(NewVersion) => sNewVersion,
        nameof(Upgrade_With_Browser) => sUpgrade_With_Browser,
        nameof(Upgrade_Downloading) => sUpgrade_Downloading,
        nameof(Upgrade_Success) => sUpgrade_Success,
        nameof(Upgrade_Success_Restart) => sUpgrade_Success_Restart,
        nameof(File_Check_Error) => sFile_Check_Error,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "not an upgrade text"),
    });

    // Texts in the order simplified Chinese, traditional Chinese, Japanese, English.
    private static string Pick(string[] texts) => Pick(Cur_lang, texts);

    private static string Pick(SystemLanguage language, string[] texts) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => texts[0],
        SystemLanguage.ChineseTraditional => texts[1],
        SystemLanguage.Japanese => texts[2],
        _ => texts[3],
    };
}
