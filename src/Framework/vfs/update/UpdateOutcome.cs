using Zelvo.Engine.Application;

namespace Zelvo.VFSKit;

/// <summary>What a content update check did.</summary>
/// <param name="Result">How it ended.</param>
/// <param name="Release">The release switched to, when applied.</param>
/// <param name="PatchVersion">Its patch version, when applied.</param>
/// <param name="Cause">For the log: what failed and where; null when nothing did.</param>
/// <param name="BytesFetched">Body bytes downloaded for release files (not the pointer).</param>
public sealed record UpdateOutcome(UpdateResult Result, string? Release, int PatchVersion, string? Cause, long BytesFetched)
{
    /// <summary>Whether the current content was left as it was because something failed.</summary>
    public bool Failed => Result is UpdateResult.Offline or UpdateResult.ServerError or UpdateResult.DiskFull or UpdateResult.Damaged or UpdateResult.Refused;

    /// <summary>The one line the player sees for this outcome, in the device language.</summary>
    public string PlayerLine => PlayerLineIn(UpgradeLanguage.Cur_lang);

    /// <summary>The one line the player sees for this outcome, in <paramref name="language"/>.</summary>
    public string PlayerLineIn(SystemLanguage language) => UpgradeLanguage.In(language, Result switch
    {
        UpdateResult.Applied => nameof(UpgradeLanguage.Upgrade_Success_Restart),
        UpdateResult.UpToDate => nameof(UpgradeLanguage.Upgrade_Success),
        UpdateResult.NotForThisBase => nameof(UpgradeLanguage.Upgrade_With_Browser),
        UpdateResult.Offline => nameof(UpgradeLanguage.CheckUpgrade_Fail_Connect_Lost),
        UpdateResult.Damaged or UpdateResult.Refused => nameof(UpgradeLanguage.File_Check_Error),
        _ => nameof(UpgradeLanguage.CheckUpgrade_Fail),
    });

    internal static UpdateOutcome Of(UpdateResult result, string? cause = null) => new(result, null, 0, cause, 0);
}
