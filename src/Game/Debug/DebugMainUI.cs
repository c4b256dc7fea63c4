using System.Globalization;
using Zelvo;
using Zelvo.Debugging;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games;

/// <summary>
/// The debug screen "debug.main" (<c>Assets/UI/Debug/DebugMain.prefab</c>): the tail of the log,
/// the frame time and buttons for a soft restart and for closing the screen. The template sets
/// <see cref="UIBase.EnableUpdate"/> and wires the fields below.
/// </summary>
/// <remarks>
/// The frame time is smoothed over about ten frames; the frame time and the log are written
/// <see cref="RefreshSeconds"/> apart (and the log only when it has new lines), so the screen does
/// not lay text out again every frame.
/// </remarks>
public sealed class DebugMainUI : UIBase
{
    /// <summary>Seconds of real time between two refreshes of the shown values.</summary>
    public const float RefreshSeconds = 0.25f;

    /// <summary>The line logged when the restart button is clicked.</summary>
    public const string RestartLog = "[Miravel.Games] Debug: soft restart";

    private const float Smoothing = 0.1f;

    /// <summary>Where the log's last lines are shown.</summary>
    public Text? LogText;

    /// <summary>Where the frame time is shown.</summary>
    public Text? FrameTimeText;

    /// <summary>Restarts the framework in the app.</summary>
    public Button? RestartButton;

    /// <summary>Closes the screen.</summary>
    public Button? CloseButton;

    private float mSmoothedSeconds;
    private float mSinceRefresh;
    private long mShownLogLines = -1;

    /// <summary>The smoothed frame time, in seconds; 0 before the first frame.</summary>
    public float SmoothedFrameSeconds => mSmoothedSeconds;

    /// <inheritdoc />
    protected override void XAwake()
    {
        RestartButton?.OnClick.AddListener(OnRestartClicked);
        CloseButton?.OnClick.AddListener(CloseMe);
        Refresh();
    }

    /// <inheritdoc />
    protected override void XUpdate()
    {
        var delta = EngineHost.Current.Time.UnscaledDeltaTime;
        mSmoothedSeconds = mSmoothedSeconds == 0 ? delta : mSmoothedSeconds + ((delta - mSmoothedSeconds) * Smoothing);
        mSinceRefresh += delta;
        if (mSinceRefresh >= RefreshSeconds)
        {
            mSinceRefresh = 0;
            Refresh();
        }
    }

    private void OnRestartClicked()
    {
        XLog.Print(RestartLog);
        XCore.I.RestartAppInApp();
    }

    private void Refresh()
    {
        if (FrameTimeText is not null)
        {
            FrameTimeText.Content = XI18N.I.GetString("debug_frame_time") + ": "
                + (mSmoothedSeconds * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms";
        }

        var written = DebugLogTail.I.Written;
        if (LogText is not null && written != mShownLogLines)
        {
            mShownLogLines = written;
            LogText.Content = string.Join('\n', DebugLogTail.I.Lines);
        }
    }
}
