using System.Globalization;
using Miravel.Games.Records;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Miravel.Games;

/// <summary>
/// The find-the-differences play screen ("gameplay"): for each picture group named by its
/// <see cref="GamePlayUIOpenParam"/> it shows pictures A and B with an invisible tap area over
/// every difference, and gives the player 15 seconds. A found difference adds 20 points and 5
/// seconds; finding all of a group's differences moves on to the next group. Finishing the last
/// group wins, running out of time loses; either way the screen opens "resultScreen" with a
/// <see cref="ResultOpenUIParam"/> and closes itself. "btn_Close" closes it without a result.
/// Finds, misses (taps on a picture away from its tap areas), completed groups and the clock's
/// last five seconds sound on the effects track (<see cref="GameSound"/>); the result screen sounds the outcome.
/// Every tap shows: a miss leaves a fading mark, a find pulses its ring, and three misses within two
/// seconds lock the taps for a second. The computer opponents of the NPC list find differences
/// beside the player in the strip; three hints a game ring an unfound difference; the wheel, + / -
/// and dragging zoom and pan both pictures. None of it changes the scoring.
/// Escape pauses: the clock stops and the pause panel offers Resume, Settings and Quit to menu.
/// </summary>
/// <remarks>
/// Open it with <c>UIKit.I.OpenUI(typeof(GamePlayUICtrl), new OpenUIParam { UIName = "gameplay", Param = ... })</c>.
/// The picture groups are loaded through the VFS: a group's pictures are loaded right after the
/// group before it is shown, so moving on needs no load, and every use the screen takes is given
/// back once it no longer shows that group and when it closes. A group that cannot be loaded (a
/// missing or damaged file, a malformed "info.json") is reported once as an error naming the file
/// and skipped: a group that failed ahead is loaded again when it is due, and the game moves on to
/// the next group that loads; with none left the game ends (as a win when every group that could be
/// shown was completed, else back to the menu) and a message box tells the player. Main thread only.
/// </remarks>
[UIController(UIName, EnableUpdate = true)]
public sealed partial class GamePlayUICtrl : UIController
{
    /// <summary>The play screen's name in the UI group.</summary>
    public const string UIName = "gameplay";

    /// <summary>The UI opened with the outcome.</summary>
    public const string ResultUIName = "resultScreen";

    /// <summary>Seconds each group starts with.</summary>
    public const int SecondsPerGroup = 15;

    /// <summary>Seconds a found difference adds.</summary>
    public const int SecondsPerHit = 5;

    /// <summary>Points a found difference adds.</summary>
    public const int ScorePerHit = 20;

    /// <summary>The event-bus event that carries a <see cref="PlayProgress"/> at the start, at every found difference and at the end of a game.</summary>
    public const string ProgressEventName = "Miravel_OnPlayProgress";

    /// <summary>The clock ticks audibly at each of its last seconds, from this many.</summary>
    public const int TickingSeconds = 5;

    private readonly List<int> mClickedList = [];
    private GamePlayUIOpenParam? mOpenUIArgs;
    private int mScore;
    private int mFoundInGame;
    private GameImageItemModel mCurImageModel = new() { Infos = [] };

    // Set when the result UI is asked for, so one game never sends two results: after a win this UI
    // keeps ticking (IsPlaying stays set) until it is gone at the end of the frame.
    private bool mResultSent;

    /// <summary>Picture A ("ImgA"); tap areas and found marks are placed under it.</summary>
    [UIInject("ImgA")]
    public XImage? img_a;

    /// <summary>Picture B ("ImgB"); it gets the same marks as picture A.</summary>
    [UIInject("ImgB")]
    public XImage? img_b;

    /// <summary>The rectangle around both pictures; bound for layouts, unused by the game.</summary>
    [UIInject("RectTrans_MainImageRoot")]
    public RectTransform? RectTrans_MainImageRoot;

    /// <summary>The group counter, "1/3" for the first of three groups.</summary>
    [UIInject("txt_Count")]
    public XText? txt_count;

    /// <summary>The whole seconds left.</summary>
    [UIInject("txt_Timer")]
    public XText? txt_timer;

    /// <summary>The score; optional.</summary>
    [UIInject("txt_score")]
    public XText? txt_score;

    /// <summary>The hidden template of a tap area: an invisible raycast target with an <see cref="XButton"/>.</summary>
    [UIInject("go_trigger")]
    public GameObject? go_trigger;

    /// <summary>The hidden template of the mark put on a found difference.</summary>
    [UIInject("go_tick")]
    public GameObject? go_tick_tpl;

    /// <summary>The error mark; hidden, and never shown by this screen.</summary>
    [UIInject("go_error")]
    public GameObject? go_error;

    /// <summary>The score; <see cref="txt_score"/> counts up to it over the next frames (and drops to a lower one at once).</summary>
    public int mCurScore
    {
        get => mScore;
        private set
        {
            mScore = value;
            if (value <= mShownScore)
            {
                mShownScore = value;
                ShowScore(value);
            }
        }
    }

    /// <summary>The seconds left.</summary>
    public float mCurTimer { get; private set; }

    /// <summary>The whole seconds last shown in <see cref="txt_timer"/>.</summary>
    public int mCurTimer_show { get; private set; }

    /// <summary>The index of the group on screen; -1 before the first is shown.</summary>
    public int mCurImageIndex { get; private set; } = -1;

    /// <summary>The differences found in this game, over all its groups.</summary>
    public int FoundInGame => mFoundInGame;

    /// <summary>Whether a game runs: from its start until it is lost, or until this UI is gone after a win.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Closes the play screen without a result.</summary>
    [ButtonOnClick("btn_Close")]
    public void OnCloseClicked()
    {
        GameSound.PlayEffect(GameSound.Click);

        if (!mResultSent)
        {
            mResultSent = true;
            SendProgress(PlayProgress.Closed, mCurScore);
        }

        CloseMe();
    }

    /// <summary>Takes a copy of the <see cref="GamePlayUIOpenParam"/> (the NPC list included), so later changes by the caller do not reach the game.</summary>
    /// <exception cref="ArgumentException"><paramref name="Param"/> is not a <see cref="GamePlayUIOpenParam"/>.</exception>
    public override void OnOpenUIMessage(object? Param)
    {
        if (Param is not GamePlayUIOpenParam args)
        {
            throw new ArgumentException($"The play screen is opened with a {nameof(GamePlayUIOpenParam)}, not {Param?.GetType().FullName ?? "null"}.", nameof(Param));
        }

        var npcs = args.NPCInfos is null ? [] : new List<NPCInfo>(args.NPCInfos);
        XLog.Print("NPC数量：" + npcs.Count.ToString(CultureInfo.InvariantCulture));
        mOpenUIArgs = new GamePlayUIOpenParam { NPCInfos = npcs, Img_IDs = args.Img_IDs, DailyDate = args.DailyDate };
    }

    /// <inheritdoc />
    protected override void XAwake()
    {
        XLog.Print("喵呜");
        go_trigger?.SetActive(false);
        go_error?.SetActive(false);
        go_tick_tpl?.SetActive(false);
        go_hint?.SetActive(false);
        go_lock?.SetActive(false);

        // A tap on a picture that reaches the picture itself found no difference.
        img_a?.GetComponent<XButton>()?.OnClick.AddListener(() => OnPictureTapped(img_a));
        img_b?.GetComponent<XButton>()?.OnClick.AddListener(() => OnPictureTapped(img_b));
        ListenForZoom();
        FindPanelFrames();
    }

    /// <inheritdoc />
    protected override void XStart()
    {
        XLog.Print("xstart");
        ReadyGame();
    }

    /// <summary>The clock: stands still while paused (Escape, <see cref="Pause"/>), runs the time down while playing, shows each new whole second, and ends the game when less than one is left.</summary>
    protected override void XUpdate()
    {
        UpdatePanels();
        if (HandlePauseKey())
        {
            return;
        }

        if (IsPlaying && !mResultSent)
        {
            UpdateFeedback(EngineHost.Current.Time.DeltaTime);
            HandleZoomKeys();
        }

        var shown = mCurTimer_show;
        if (shown >= 0)
        {
            if (IsPlaying)
            {
                mCurTimer -= EngineHost.Current.Time.DeltaTime;

                // Truncated toward zero, so the last second is lost as soon as less than one is left;
                // a long frame shows 0 rather than a negative count.
                var whole = Math.Max(0, (int)mCurTimer);
                if (whole != shown)
                {
                    mCurTimer_show = shown = whole;
                    ShowTimer(whole);
                    if (whole is > 0 and <= TickingSeconds)
                    {
                        GameSound.PlayEffect(GameSound.Tick);
                    }
                }
            }

            if (shown > 0)
            {
                return;
            }
        }

        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        RecordGroup(completed: false);
        SendResult(win: false, mCurScore > 0 ? mCurScore / 2 : 0);
    }

    /// <summary>
    /// Gives back the screen's uses, then closes every bundle nothing uses any more: a finished
    /// game's pictures are not shown again soon, so a long session holds one game's pictures, not
    /// every game's.
    /// </summary>
    protected override void XOnDestroy()
    {
        ReleaseAllUses();
        (mVFS as Zelvo.VFSKit.VFSKit)?.GC();
    }

    private void ReadyGame()
    {
        XLog.Print("来 ♂，准备游戏");
        var ids = mOpenUIArgs?.Img_IDs ?? throw new InvalidOperationException("没有配置图组");
        foreach (var id in ids.Split(','))
        {
            mGameImagePaths.Add(GroupFolderPrefix + id);
        }

        mCurScore = 0;
        StartGame();
    }

    // The first group is loaded as it is shown, so a first group that cannot be loaded is skipped like any other.
    private void StartGame()
    {
        ResetClock();
        IsPlaying = true;
        StartOpponents();
        ShowHints();
        SetImgsByIndex(0);
        if (!mResultSent)
        {
            SendProgress(PlayProgress.Playing, 0);
        }
    }

    // A tap on the tap area of difference `index` of the group on screen.
    private void OnSignTapped(int index)
    {
        if (IsPlaying && !IsPaused && !IsLocked && !mClickedList.Contains(index))
        {
            mClickedList.Add(index);
            Event_OnSignClicked(index);
        }
    }

    private void Event_OnSignClicked(int index)
    {
        XLog.Print("点到了有效的位置:" + index.ToString(CultureInfo.InvariantCulture));

        // The text follows at the next change of the whole second.
        mCurTimer += SecondsPerHit;
        mCurTimer_show += SecondsPerHit;
        mCurScore += ScorePerHit;
        mFoundInGame++;

        var imgA = Required(img_a, "ImgA");
        var imgB = Required(img_b, "ImgB");
        var tick = Required(go_tick_tpl, "go_tick");
        var difference = mCurImageModel.Infos![index];
        var tickName = TickPrefix + index.ToString(CultureInfo.InvariantCulture);
        Place(tick, imgA.Transform, tickName, difference);
        Place(tick, imgB.Transform, tickName, difference);
        var triggerName = TriggerPrefix + index.ToString(CultureInfo.InvariantCulture);
        RemoveLastNamed(imgA.Transform, triggerName);
        RemoveLastNamed(imgB.Transform, triggerName);
        EndHint(index);
        OnFoundFeedback(index);

        if (mClickedList.Count < mCurImageModel.Infos.Length)
        {
            GameSound.PlayEffect(GameSound.Hit);
            SendProgress(PlayProgress.Playing, mCurScore);
            return;
        }

        XLog.Print("全点完了");
        RecordGroup(completed: true);
        if (mCurImageIndex + 1 < mGameImagePaths.Count)
        {
            XLog.Print("切下一组图");
            GameSound.PlayEffect(GameSound.Group);
            SetImgsByIndex(mCurImageIndex + 1);
            SendProgress(PlayProgress.Playing, mCurScore);
            return;
        }

        // The result screen sounds the win.

        XLog.Print("所有图都完了");
        SendResult(win: true, mCurScore);
    }

    private void ResetClock()
    {
        mCurTimer = SecondsPerGroup;
        mCurTimer_show = SecondsPerGroup;
        ShowTimer(SecondsPerGroup);
    }

    private void ShowTimer(int seconds)
    {
        if (txt_timer is not null)
        {
            txt_timer.Content = seconds.ToString(CultureInfo.InvariantCulture);
        }

        ShowClockWarning();
    }

    // Opens the result UI and closes this one. This UI closes even when the result cannot be opened
    // (the failure still goes on to the frame), so a broken result template does not leave a dead game.
    private void SendResult(bool win, long score)
    {
        if (mResultSent)
        {
            return;
        }

        mResultSent = true;
        GameRecords.I.GameEnded(win, score, mOpenUIArgs?.DailyDate);
        SendProgress(win ? PlayProgress.Won : PlayProgress.Lost, score);
        try
        {
            UIKit.I.OpenUI(ResultUIName, new ResultOpenUIParam
            {
                PlayerName = "",
                WinGame = win,
                Score = score,
                Found = mFoundInGame,
                HintsUsed = HintsUsed,
                Opponents = OpponentResults(),
            });
        }
        finally
        {
            CloseMe();
        }
    }

    // The group on screen in the player's records: the points found in it, and its stars when completed.
    private void RecordGroup(bool completed)
    {
        if (mCurImageIndex < 0)
        {
            return;
        }

        var differences = mCurImageModel.Infos?.Length ?? 0;
        GameRecords.I.GroupPlayed(
            mGameImagePaths[mCurImageIndex][GroupFolderPrefix.Length..],
            mClickedList.Count * ScorePerHit,
            completed,
            mCurTimer,
            SecondsPerGroup + (SecondsPerHit * differences));
    }

    private void SendProgress(string state, long score) =>
        XEvent.Call(ProgressEventName, new PlayProgress { Found = mFoundInGame, Score = score, Group = Math.Max(0, mCurImageIndex), State = state });

    private static T Required<T>(T? bound, string injectName)
        where T : class =>
        bound ?? throw new InvalidOperationException($"The \"{UIName}\" template has no \"{injectName}\" for the play screen.");
}
