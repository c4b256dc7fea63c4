using Zelvo;
using Zelvo.VFSKit;

namespace Miravel.Games.Updates;

/// <summary>Content updates as the menu offers them: the "Check for updates" entry and the content version it shows.</summary>
public static class ContentUpdates
{
    /// <summary>Opens the update screen, which checks for a new content release.</summary>
    public static void Check() => UIKit.I.OpenUI<UpdateUICtrl>();

    /// <summary>The content version: the data version, and ".patch" once a content release is applied ("1", "1.3").</summary>
    public static string Version => ContentUpdateFlow.ContentVersionText;

    /// <summary>Shows the check that runs at start on the update screen (the framework's <see cref="ContentUpdateFlow.StartCheckScreen"/>).</summary>
    internal static void ShowStartCheck(ContentUpdater updater, Task<UpdateOutcome> check) =>
        UIKit.I.OpenUI<UpdateUICtrl>(new StartUpdateCheck(updater, check));
}
