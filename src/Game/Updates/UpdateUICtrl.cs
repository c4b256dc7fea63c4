using System.Globalization;
using System.Numerics;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Miravel.Games.Updates;

/// <summary>
/// The content update screen ("update"): runs a check for a new content release and shows its
/// progress (files and bytes, a bar). A new release is applied with a soft restart, the window kept;
/// anything else shows the player one line in the language the game shows, and Close.
/// </summary>
/// <remarks>
/// <para>Open it with <c>UIKit.I.OpenUI&lt;UpdateUICtrl&gt;()</c> (Lua: <see cref="ContentUpdates.Check"/>).
/// Opened with a <see cref="StartUpdateCheck"/> it follows the check start-up runs before the menu
/// instead: it closes when nothing is new, and a line for the player (offline, a failure, an app too
/// old) comes back over the menu once the game has started, closing by itself after
/// <see cref="StartNoticeSeconds"/>. Opened with an <see cref="UpdateOutcome"/> it shows only that line.</para>
/// <para>Main thread only.</para>
/// </remarks>
[UIController(UIName)]
public sealed class UpdateUICtrl : UIController
{
    /// <summary>The screen's name in the UI group.</summary>
    public const string UIName = "update";

    // Long enough to read the line before the restart takes the screen away.
    private const double RestartDelaySeconds = 1.5;

    // The bar's full width, as the prefab lays out its ground.
    private const float BarWidth = 900f;

    /// <summary>The state line.</summary>
    [UIInject("txt_status")]
    public XText? txt_status;

    /// <summary>Files and bytes fetched.</summary>
    [UIInject("txt_detail")]
    public XText? txt_detail;

    /// <summary>The bar, widened with the bytes fetched.</summary>
    [UIInject("rect_bar")]
    public RectTransform? rect_bar;

    /// <summary>Close, shown once the check has ended without a new release.</summary>
    [UIInject("go_close")]
    public GameObject? go_close;

    /// <summary>How long a line about the check at start stays over the menu unless closed.</summary>
    public const double StartNoticeSeconds = 6;

    private object? mParam;

    /// <summary>The outcome of the last check this screen ran; null while it runs.</summary>
    public UpdateOutcome? Outcome { get; private set; }

    /// <summary>Closes the screen.</summary>
    [ButtonOnClick("btn_close")]
    public void OnCloseClicked() => CloseMe();

    /// <inheritdoc />
    public override void OnOpenUIMessage(object? Param) => mParam = Param;

    /// <summary>Once the screen is up: runs a check, follows the one start-up runs, or shows the line of one that ended.</summary>
    protected override void XStart()
    {
        switch (mParam)
        {
            case StartUpdateCheck start:
                _ = FollowStartAsync(start);
                break;
            case UpdateOutcome outcome:
                _ = NoticeAsync(outcome);
                break;
            default:
                _ = RunAsync();
                break;
        }
    }

    private static string Kilobytes(long bytes) => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);

    private async Task RunAsync()
    {
        Show(UpgradeLanguage.In(ContentUpdateFlow.PlayerLanguage, nameof(UpgradeLanguage.CheckUpgrade)), "");
        SetBar(0);
        if (ContentUpdateFlow.CreateUpdater() is not { } updater)
        {
            Finish(new UpdateOutcome(UpdateResult.ServerError, null, 0, "no content update host is configured", 0));
            return;
        }

        updater.Progress += ShowProgress;
        var outcome = await ContentUpdateFlow.CheckAsync(updater, restartWhenApplied: false);
        Finish(outcome);
        if (outcome.Result == UpdateResult.Applied)
        {
            SetBar(1);
            await EngineHost.Current.Timers.Delay(RestartDelaySeconds);
            XCore.I.RestartAppInApp();
        }
    }

    private async Task FollowStartAsync(StartUpdateCheck start)
    {
        Show(UpgradeLanguage.In(ContentUpdateFlow.PlayerLanguage, nameof(UpgradeLanguage.CheckUpgrade)), "");
        SetBar(0);
        start.Updater.Progress += ShowProgress;
        var outcome = await start.Check;
        start.Updater.Progress -= ShowProgress;
        if (outcome.Result == UpdateResult.Applied)
        {
            // The framework soft-restarts onto it in a moment.
            Finish(outcome);
            SetBar(1);
            return;
        }

        CloseMe();
        if (outcome.Result == UpdateResult.UpToDate)
        {
            return;
        }

        // The game's start-up opens the menu right after this; the line comes over it.
        await EngineHost.Current.Frames.NextFrame();
        UIKit.I.OpenUI<UpdateUICtrl>(outcome);
    }

    private async Task NoticeAsync(UpdateOutcome outcome)
    {
        Finish(outcome);
        await EngineHost.Current.Timers.Delay(StartNoticeSeconds);
        if (!EngineObject.IsNull(entity) && !entity.IsDestroyed)
        {
            CloseMe();
        }
    }

    private void ShowProgress(UpdateProgress progress)
    {
        Show(
            UpgradeLanguage.In(ContentUpdateFlow.PlayerLanguage, nameof(UpgradeLanguage.Upgrade_Downloading)),
            $"{progress.FilesDone}/{progress.FilesTotal} · {Kilobytes(progress.BytesDone)}/{Kilobytes(progress.BytesTotal)} KB");
        SetBar(progress.BytesTotal == 0 ? 1 : (float)progress.BytesDone / progress.BytesTotal);
    }

    private void Finish(UpdateOutcome outcome)
    {
        Outcome = outcome;
        Show(ContentUpdateFlow.PlayerLine(outcome), txt_detail?.Content ?? "");
        go_close?.SetActive(outcome.Result != UpdateResult.Applied);
    }

    private void Show(string status, string detail)
    {
        if (txt_status is not null)
        {
            txt_status.Content = status;
        }

        if (txt_detail is not null)
        {
            txt_detail.Content = detail;
        }
    }

    private void SetBar(float fraction)
    {
        if (rect_bar is not null)
        {
            rect_bar.SizeDelta = new Vector2(BarWidth * Math.Clamp(fraction, 0, 1), 0);
        }
    }
}
