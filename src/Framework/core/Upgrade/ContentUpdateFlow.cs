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

    /// <summary>
    /// The updater the configuration describes, or the host and key the environment names
    /// (<see cref="ContentUpdateOverride"/>); null when content updates are off or incomplete.
    /// </summary>
    public static ContentUpdater? CreateUpdater()
    {
        var upgrade = Config.GetZelvoConfig<UpgradeConfig>(ConfigPath.upgrade);
        var overrideUrl = ContentUpdateOverride.Url();
        var url = overrideUrl ?? (upgrade is { Enable_upgrade: true, Upgrade_Mode: E_UpgradeMode.static_web } ? upgrade.GetStaticJsonUrl() : null);
        var key = ContentUpdateOverride.PublicKey() ?? upgrade?.Release_Public_Key;
        if (url is not { Length: > 0 } || key is not { Length: > 0 })
        {
            if (overrideUrl is not null)
            {
                XLog.PrintW($"[Zelvo] {ContentUpdateOverride.UrlVariable} is ignored: the app has no release key; name one with {ContentUpdateOverride.PublicKeyFileVariable}.");
            }

            return null;
        }

        if (overrideUrl is not null)
        {
            XLog.Print($"[Zelvo] Content updates from {ContentUpdateOverride.UrlVariable}: {overrideUrl}");
        }

        var baseVersion = 0;
        return new ContentUpdater(url, key, upgrade is not null && upgrade.GetBaseVersion_IfOverride(ref baseVersion) ? baseVersion : XCore.I.AppVersion);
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

    /// <summary>
    /// Shows the player the check that start-up runs (with <c>Auto_Upgrade</c>) before the game's own
    /// start-up: called with the updater (for its progress) and the running check. The game sets it in
    /// its bootstrap's OnStart, for the core it starts on; without it the check only logs. When the check
    /// applies a release, the soft restart follows <see cref="StartRestartDelaySeconds"/> later, so the
    /// player can read that it is done; on anything else the game's start-up goes on at once.
    /// </summary>
    public static Action<ContentUpdater, Task<UpdateOutcome>>? StartCheckScreen
    {
        get => ProcessScope.I.Core.GetOrAdd(() => new StartCheckSlot()).Show;
        set => ProcessScope.I.Core.GetOrAdd(() => new StartCheckSlot()).Show = value;
    }

    /// <summary>How long the start check's screen shows that a release is in before the soft restart.</summary>
    public const double StartRestartDelaySeconds = 1.5;

    internal static async Task RunAtStartAsync(ContentUpdater updater, Action onFinish)
    {
        UpdateResult? result = null;
        try
        {
            var screen = StartCheckScreen;
            var check = CheckAsync(updater, restartWhenApplied: screen is null);
            if (screen is not null)
            {
                ShowStartCheck(screen, updater, check);
            }

            result = (await check).Result;
            if (result == UpdateResult.Applied && screen is not null)
            {
                await EngineHost.Current.Timers.Delay(StartRestartDelaySeconds);
                XCore.I.RestartAppInApp();
            }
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

    // A screen that fails to show must not stop the check or the start.
    private static void ShowStartCheck(Action<ContentUpdater, Task<UpdateOutcome>> screen, ContentUpdater updater, Task<UpdateOutcome> check)
    {
        try
        {
            screen(updater, check);
        }
#pragma warning disable CA1031 // whatever the screen hit, the check and the start go on
        catch (Exception e)
#pragma warning restore CA1031
        {
            XLog.PrintE("[Zelvo] the content update screen did not open: " + e);
        }
    }

    private sealed class StartCheckSlot
    {
        public Action<ContentUpdater, Task<UpdateOutcome>>? Show { get; set; }
    }
}
