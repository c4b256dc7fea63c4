using System.Globalization;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.UIKits;

namespace Miravel.Games;

// The computer opponents of a game: each shown in the strip with its head, name and level, finding
// differences one at a time at a pace drawn from its level (OpponentPace). Their finds are timers of
// this screen's own schedule, so they end with it; a pause takes them off and resumes them with the
// time they had left, so a paused game stops them too.
public sealed partial class GamePlayUICtrl
{
    /// <summary>The folder of the head pictures a head id (a head with no "/") names: id + ".png" in it.</summary>
    public const string HeadsFolder = "Assets/Arts/Heads/";

    /// <summary>The strip's id of the opponent at an index of the NPC list: this prefix and the index.</summary>
    public const string OpponentIdPrefix = "npc_";

    private readonly List<Opponent> mOpponents = [];
    private readonly Random mOpponentRandom = new();

    // How many differences an opponent can find in this game: the groups times the differences of
    // the group on screen, as the groups after it are not read yet.
    private int mOpponentCap;

    /// <summary>The strip of the other players beside the pictures.</summary>
    [UIInject("OpponentsStrip")]
    public OpponentsStrip? opponents_strip;

    /// <summary>The differences each computer opponent found so far, in the NPC list's order.</summary>
    public IReadOnlyList<int> OpponentFound => mOpponents.ConvertAll(o => o.Found);

    /// <summary>The VFS path of a head picture as <see cref="NPCInfo.Head"/> gives it: a path as it stands, an id in <see cref="HeadsFolder"/>; "" for none.</summary>
    public static string HeadPath(string? head) =>
        string.IsNullOrEmpty(head) ? "" : head.Contains('/', StringComparison.Ordinal) ? head : HeadsFolder + head + ".png";

    private void StartOpponents()
    {
        var npcs = mOpenUIArgs?.NPCInfos ?? [];
        for (var i = 0; i < npcs.Count; i++)
        {
            var opponent = new Opponent(OpponentIdPrefix + i.ToString(CultureInfo.InvariantCulture), npcs[i]);
            mOpponents.Add(opponent);
            if (opponents_strip is not null)
            {
                opponents_strip.AddPlayer(opponent.Id, opponent.Info.Name ?? "", HeadPath(opponent.Info.Head));
                opponents_strip.SetLevel(opponent.Id, opponent.Info.Lv);
            }
        }
    }

    // Called when a group is shown: the cap follows the group's count, and an opponent that had
    // reached a lower cap goes on.
    private void UpdateOpponentCap()
    {
        mOpponentCap = Math.Max(mOpponentCap, mGameImagePaths.Count * mCurImageModel.Infos!.Length);
        foreach (var opponent in mOpponents)
        {
            if (opponent.Timer is null && opponent.Found < mOpponentCap && !IsPaused)
            {
                ScheduleFind(opponent, OpponentPace.NextSeconds(opponent.Info.Lv, mOpponentRandom));
            }
        }
    }

    private void ScheduleFind(Opponent opponent, double seconds)
    {
        opponent.DueAt = EngineHost.Current.Clock.RealtimeSeconds + seconds;
        opponent.Timer = RunAfter(seconds, () => OnOpponentFound(opponent));
    }

    private void OnOpponentFound(Opponent opponent)
    {
        opponent.Timer = null;
        if (!IsPlaying || mResultSent || IsPaused || opponent.Found >= mOpponentCap)
        {
            return;
        }

        opponent.Found++;
        opponents_strip?.SetProgress(opponent.Id, opponent.Found, opponent.Found * (long)ScorePerHit);
        XLog.Print($"[Miravel] {opponent.Info.Name} found {opponent.Found.ToString(CultureInfo.InvariantCulture)}");
        if (opponent.Found < mOpponentCap)
        {
            ScheduleFind(opponent, OpponentPace.NextSeconds(opponent.Info.Lv, mOpponentRandom));
        }
    }

    // The pause takes the timers off and keeps what each had left.
    private void SuspendOpponents()
    {
        var now = EngineHost.Current.Clock.RealtimeSeconds;
        foreach (var opponent in mOpponents)
        {
            if (opponent.Timer is { } timer)
            {
                timer.Dispose();
                opponent.Timer = null;
                opponent.Left = Math.Max(0, opponent.DueAt - now);
            }
        }
    }

    private void ResumeOpponents()
    {
        foreach (var opponent in mOpponents)
        {
            if (opponent.Timer is null && opponent.Left is { } left)
            {
                opponent.Left = null;
                ScheduleFind(opponent, left);
            }
        }
    }

    private List<OpponentResult> OpponentResults() =>
        mOpponents.ConvertAll(o => new OpponentResult { Name = o.Info.Name ?? "", Lv = o.Info.Lv, Found = o.Found, Score = o.Found * (long)ScorePerHit });

    private sealed class Opponent(string id, NPCInfo info)
    {
        public string Id { get; } = id;

        public NPCInfo Info { get; } = info;

        public int Found { get; set; }

        public IDisposable? Timer { get; set; }

        // Realtime seconds the pending find is due at.
        public double DueAt { get; set; }

        // The seconds a find had left when the pause took it off.
        public double? Left { get; set; }
    }
}
