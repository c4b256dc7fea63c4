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
/// <remarks>Open it with <c>UIKit.I.OpenUI&lt;UpdateUICtrl&gt;()</c> (Lua: <see cref="ContentUpdates.Check"/>). Main thread only.</remarks>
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

    /// <summary>The outcome of the last check this screen ran; null while it runs.</summary>
    public UpdateOutcome? Outcome { get; private set; }

    /// <summary>Closes the screen.</summary>
    [ButtonOnClick("btn_close")]
    public void OnCloseClicked() => CloseMe();

    /// <summary>Starts the check once the screen is up (it is opened without a parameter, so no open message comes).</summary>
    protected override void XStart() => _ = RunAsync();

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

        updater.Progress += progress =>
        {
            Show(
                UpgradeLanguage.In(ContentUpdateFlow.PlayerLanguage, nameof(UpgradeLanguage.Upgrade_Downloading)),
                $"{progress.FilesDone}/{progress.FilesTotal} · {Kilobytes(progress.BytesDone)}/{Kilobytes(progress.BytesTotal)} KB");
            SetBar(progress.BytesTotal == 0 ? 1 : (float)progress.BytesDone / progress.BytesTotal);
        };
        var outcome = await ContentUpdateFlow.CheckAsync(updater, restartWhenApplied: false);
        Finish(outcome);
        if (outcome.Result == UpdateResult.Applied)
        {
            SetBar(1);
            await EngineHost.Current.Timers.Delay(RestartDelaySeconds);
            XCore.I.RestartAppInApp();
        }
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
