using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.I18NKit;
using Zelvo.VFSKit;

namespace Zelvo;

/// <summary>
/// Content updates as the app runs them: the updater made from "upgrade.asset" (a static web index,
/// the pointer's address per platform, and the release key built into the app), run at start before
/// the game's start-up or on the player's request, and applied with a soft restart that keeps the window.
/// </summary>
public static class ContentUpdateFlow
{
    /// <summary>The content version the VFS started on: the data version, then ".patch" once a release is applied ("1", "1.3").</summary>
    public static string ContentVersionText =>
        (VFS.I as VFSKit.VFSKit)?.VersionInfo is { } version
            ? version.PatchVersion >= 0 ? $"{version.BaseVersion}.{version.PatchVersion}" : version.BaseVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : XCore.I.AppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player's line for <paramref name="outcome"/> in <see cref="PlayerLanguage"/>.</summary>
    public static string PlayerLine(UpdateOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        return outcome.PlayerLineIn(PlayerLanguage);
    }

    /// <summary>The language the game shows (its region in use, which follows the player's choice), else the device language.</summary>
    public static SystemLanguage PlayerLanguage
    {
        get
        {
            XLanguages shown;
            try
            {
                shown = (XI18N.I as XI18NMgr)?.CurrentLanguage ?? XLanguages.none;
            }
            catch (InvalidOperationException)
            {
                shown = XLanguages.none; // the framework is not started
            }

            return shown switch
            {
                XLanguages.none => UpgradeLanguage.Cur_lang,
                XLanguages.ChineseSimplified => SystemLanguage.ChineseSimplified,
                XLanguages.ChineseTraditional => SystemLanguage.ChineseTraditional,
                XLanguages.Japanese => SystemLanguage.Japanese,
                _ => SystemLanguage.English,
            };
        }
    }

    /// <summary>The updater the configuration describes; null when content updates are off or incomplete.</summary>
    public static ContentUpdater? CreateUpdater()
    {
        var upgrade = Config.GetZelvoConfig<UpgradeConfig>(ConfigPath.upgrade);
        if (upgrade is not { Enable_upgrade: true, Upgrade_Mode: E_UpgradeMode.static_web }
            || upgrade.GetStaticJsonUrl() is not { Length: > 0 } url
            || upgrade.Release_Public_Key is not { Length: > 0 } key)
        {
            return null;
        }

        var baseVersion = 0;
        return new ContentUpdater(url, key, upgrade.GetBaseVersion_IfOverride(ref baseVersion) ? baseVersion : XCore.I.AppVersion);
    }

    /// <summary>
    /// Runs <paramref name="updater"/>, logs the outcome (the player's line and the cause), and on a new
    /// release soft-restarts the framework onto it. The current content stays playable on any failure.
    /// </summary>
    public static async Task<UpdateOutcome> CheckAsync(ContentUpdater updater, bool restartWhenApplied = true)
    {
        ArgumentNullException.ThrowIfNull(updater);
        UpdateOutcome outcome;
        try
        {
            outcome = await updater.RunAsync();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = new UpdateOutcome(UpdateResult.DiskFull, null, 0, e.Message, 0);
        }

        if (outcome.Failed)
        {
            XLog.PrintW("[Zelvo] " + PlayerLine(outcome) + " (" + outcome.Result + ": " + outcome.Cause + ")");
        }
        else
        {
            XLog.Print($"[Zelvo] content update: {outcome.Result}{(outcome.Release is null ? "" : $", release {outcome.Release} (patch {outcome.PatchVersion}), {outcome.BytesFetched} bytes fetched")}");
        }

        if (outcome.Result == UpdateResult.Applied && restartWhenApplied)
        {
            // Let the caller's frame end before the old core's objects go.
            await EngineHost.Current.Frames.NextFrame();
            XCore.I.RestartAppInApp();
        }

        return outcome;
    }

    internal static async Task RunAtStartAsync(ContentUpdater updater, Action onFinish)
    {
        UpdateResult? result = null;
        try
        {
            result = (await CheckAsync(updater)).Result;
        }
#pragma warning disable CA1031 // whatever the check hit, the game must still start on its current content
        catch (Exception e)
#pragma warning restore CA1031
        {
            XLog.PrintE("[Zelvo] content update check failed: " + e);
        }

        if (result != UpdateResult.Applied)
        {
            onFinish();
        }
    }
}
