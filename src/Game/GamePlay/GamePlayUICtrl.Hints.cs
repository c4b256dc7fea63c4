using System.Globalization;
using Zelvo;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Miravel.Games;

// Hints: three a game; each rings one unfound difference of the group on screen for two seconds of
// play. A hint costs no score or time; the result screen shows how many were used.
public sealed partial class GamePlayUICtrl
{
    /// <summary>The hints a game offers.</summary>
    public const int HintsPerGame = 3;

    /// <summary>How long a hint's ring shows, in seconds of play.</summary>
    public const float HintSeconds = 2f;

    /// <summary>Name of a hint's ring under picture A, followed by its difference's index.</summary>
    public const string HintPrefix = "hint_";

    private GameObject? mHintRing;
    private int mHintedIndex = -1;

    /// <summary>The hint button's label, "Hint (3)".</summary>
    [UIInject("txt_hint")]
    public XText? txt_hint;

    /// <summary>The hidden template of a hint's ring.</summary>
    [UIInject("go_hint")]
    public GameObject? go_hint;

    /// <summary>The hints used in this game.</summary>
    public int HintsUsed { get; private set; }

    /// <summary>The difference a hint rings now, or -1.</summary>
    public int HintedIndex => IsHintShown ? mHintedIndex : -1;

    /// <summary>Rings one unfound difference of the group on screen for <see cref="HintSeconds"/>; nothing while one rings, when none are left, paused or over.</summary>
    [ButtonOnClick("btn_Hint")]
    public void OnHintClicked()
    {
        if (!IsPlaying || IsPaused || mResultSent || HintsUsed >= HintsPerGame || IsHintShown || go_hint is null || img_a is null)
        {
            return;
        }

        var differences = mCurImageModel.Infos!;
        var unfound = Enumerable.Range(0, differences.Length).Where(i => !mClickedList.Contains(i)).ToList();
        if (unfound.Count == 0)
        {
            return;
        }

        GameSound.PlayEffect(GameSound.Click);
        var index = unfound[mOpponentRandom.Next(unfound.Count)];
        HintsUsed++;
        mHintedIndex = index;
        mHintRing = Place(go_hint, img_a.Transform, HintPrefix + index.ToString(CultureInfo.InvariantCulture), differences[index]);
        mEffects.Add(new Effect(mHintRing, EffectKind.Hint, PlayTime, HintSeconds));
        ShowHints();
        XLog.Print("[Miravel] Hint: difference " + index.ToString(CultureInfo.InvariantCulture));
    }

    private bool IsHintShown => mHintRing is { IsDestroyed: false, ActiveSelf: true };

    private void ShowHints()
    {
        if (txt_hint is not null)
        {
            var format = XI18N.I.GetString("play_hint");
            txt_hint.Content = string.Format(CultureInfo.InvariantCulture, format.Contains("{0}", StringComparison.Ordinal) ? format : "{0}", HintsPerGame - HintsUsed);
        }
    }

    // A found difference's ring replaces its hint's.
    private void EndHint(int foundIndex)
    {
        if (HintedIndex == foundIndex)
        {
            Remove(mHintRing!);
            mHintRing = null;
        }
    }
}
