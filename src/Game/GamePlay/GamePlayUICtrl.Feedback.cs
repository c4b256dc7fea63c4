using System.Globalization;
using System.Numerics;
using Zelvo;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Miravel.Games;

// What every tap shows: a miss mark where a tap found nothing, a pulse on a found difference's ring,
// the clock red and pulsing in its last seconds, the score counting up, the "found 2 / 6" counter,
// picture A marked as the one to tap until the first find, and the tap lock after quick misses.
// The animations run on the game's own clock (PlayTime), which stands still while paused.
public sealed partial class GamePlayUICtrl
{
    /// <summary>Misses within <see cref="MissWindowSeconds"/> that lock the taps.</summary>
    public const int MissesToLock = 3;

    /// <summary>The window in which <see cref="MissesToLock"/> misses lock the taps, in seconds.</summary>
    public const double MissWindowSeconds = 2.0;

    /// <summary>How long the taps stay locked, in seconds.</summary>
    public const double LockSeconds = 1.0;

    /// <summary>Name of a miss mark under a picture.</summary>
    public const string MissMarkName = "miss";

    /// <summary>How long a miss mark shows, in seconds.</summary>
    public const float MissMarkSeconds = 0.7f;

    private const float PulseSeconds = 0.45f;
    private const float ScoreCountPerSecond = 120f;

    // The half size of a found mark: a tap this near a found difference is on its ring.
    private const float FoundMarkHalf = 55f;

    private static readonly Color sClockWarning = new(0.9f, 0.22f, 0.2f);

    private readonly List<Effect> mEffects = [];
    private readonly Queue<double> mMisses = new();
    private float mShownScore;
    private double mLockedUntil = -1;
    private Color? mClockPanelColour;
    private Color? mClockTextColour;

    /// <summary>The found counter, "Found 2 / 6".</summary>
    [UIInject("txt_found")]
    public XText? txt_found;

    /// <summary>Shown over both pictures while the taps are locked.</summary>
    [UIInject("go_lock")]
    public GameObject? go_lock;

    /// <summary>Marks picture A as the one to tap, until the first find.</summary>
    [UIInject("go_tap_here")]
    public GameObject? go_tap_here;

    /// <summary>Seconds this game has run, paused time left out: the clock of the screen's animations, tap lock and hints.</summary>
    public double PlayTime { get; private set; }

    /// <summary>Whether taps on the pictures count for nothing now, after quick misses.</summary>
    public bool IsLocked => PlayTime < mLockedUntil;

    /// <summary>The misses of this game: taps on picture A that found nothing.</summary>
    public int Misses { get; private set; }

    // A tap on a picture that reached the picture itself (or a found mark on it): a miss unless it
    // is on a found difference. No score or time changes either way.
    private void OnPictureTapped(XImage? picture)
    {
        if (!IsPlaying || IsPaused || IsLocked || mResultSent || picture is null)
        {
            return;
        }

        var at = PicturePoint(picture, EngineHost.Current.Pointer.Position);
        foreach (var index in mClickedList)
        {
            var found = mCurImageModel.Infos![index];
            if (Math.Abs(at.X - found.x) <= FoundMarkHalf && Math.Abs(at.Y - found.y) <= FoundMarkHalf)
            {
                return;
            }
        }

        GameSound.PlayEffect(GameSound.Miss);
        if (go_error is not null)
        {
            var mark = ObjectTemplate.Instantiate(go_error, picture.Transform);
            mark.Name = MissMarkName;
            mark.SetActive(true);
            ((RectTransform)mark.Transform).AnchoredPosition = at;
            mEffects.Add(new Effect(mark, EffectKind.MissMark, PlayTime, MissMarkSeconds));
        }

        // Picture B takes no finds, so guessing on it wins nothing and is not locked.
        if (picture == img_b)
        {
            return;
        }

        Misses++;
        mMisses.Enqueue(PlayTime);
        while (mMisses.Count > 0 && PlayTime - mMisses.Peek() > MissWindowSeconds)
        {
            mMisses.Dequeue();
        }

        if (mMisses.Count >= MissesToLock)
        {
            mMisses.Clear();
            mLockedUntil = PlayTime + LockSeconds;
            go_lock?.SetActive(true);
            XLog.Print("[Miravel] Taps locked after quick misses");
        }
    }

    // The point of the unzoomed picture under a window pixel, from the picture's centre.
    private static Vector2 PicturePoint(XImage picture, Vector2 screenPoint)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)picture.Transform, screenPoint, UIKit.I.UICamera, out var local);
        return local;
    }

    private void OnFoundFeedback(int index)
    {
        go_tap_here?.SetActive(false);
        foreach (var picture in new[] { img_a, img_b })
        {
            if (picture?.Transform.Find(TickPrefix + index.ToString(CultureInfo.InvariantCulture)) is { } tick)
            {
                mEffects.Add(new Effect(tick.GameObject, EffectKind.Pulse, PlayTime, PulseSeconds));
            }
        }

        ShowFound();
    }

    private void ShowFound()
    {
        if (txt_found is not null)
        {
            var format = XI18N.I.GetString("play_found");
            txt_found.Content = string.Format(CultureInfo.InvariantCulture, format.Contains("{1}", StringComparison.Ordinal) ? format : "{0} / {1}",
                mClickedList.Count, mCurImageModel.Infos!.Length);
        }
    }

    // Each frame of a running game (not paused): the screen's clock, the lock, the effects, the
    // clock's warning and the score's count.
    private void UpdateFeedback(float delta)
    {
        PlayTime += delta;
        if (go_lock is { ActiveSelf: true } && !IsLocked)
        {
            go_lock.SetActive(false);
        }

        for (var i = mEffects.Count - 1; i >= 0; i--)
        {
            var effect = mEffects[i];
            var t = (float)((PlayTime - effect.Start) / effect.Seconds);
            if (effect.Target.IsDestroyed || !effect.Target.ActiveSelf)
            {
                mEffects.RemoveAt(i);
                continue;
            }

            if (t >= 1)
            {
                mEffects.RemoveAt(i);
                effect.Target.Transform.LocalScale = Vector3.One;
                if (effect.Kind != EffectKind.Pulse)
                {
                    Remove(effect.Target);
                }

                continue;
            }

            Animate(effect, t);
        }

        ShowClockWarning();
        if (mShownScore < mScore)
        {
            mShownScore = Math.Min(mScore, mShownScore + (Math.Max(ScoreCountPerSecond, (mScore - mShownScore) * 4) * delta));
            ShowScore((int)mShownScore);
        }
    }

    private static void Animate(Effect effect, float t)
    {
        var transform = effect.Target.Transform;
        switch (effect.Kind)
        {
            case EffectKind.MissMark:
                transform.LocalScale = Vector3.One * (1 + (0.25f * t));
                if (effect.Target.GetComponent<Graphic>() is { } mark)
                {
                    mark.Color = mark.Color with { A = 1 - (t * t) };
                }

                break;
            case EffectKind.Pulse:
                transform.LocalScale = Vector3.One * (1 + (0.35f * MathF.Sin(MathF.PI * t)));
                break;
            case EffectKind.Hint:
                // Three beats over the hint's time.
                transform.LocalScale = Vector3.One * (1 + (0.25f * MathF.Abs(MathF.Sin(3 * MathF.PI * t))));
                break;
        }
    }

    // Red and beating once a second in the last seconds, as the ticking sounds.
    private void ShowClockWarning()
    {
        if (txt_timer?.Transform.Parent is not { } panel)
        {
            return;
        }

        var background = panel.GameObject.GetComponent<Image>();
        mClockPanelColour ??= background?.Color;
        mClockTextColour ??= txt_timer.Color;
        var warning = IsPlaying && mCurTimer_show is > 0 and <= TickingSeconds;
        if (background is not null)
        {
            background.Color = warning ? sClockWarning : mClockPanelColour!.Value;
        }

        txt_timer.Color = warning ? Color.White : mClockTextColour!.Value;
        var beat = warning ? 1 + (0.15f * MathF.Pow(mCurTimer - MathF.Floor(mCurTimer), 3)) : 1;
        panel.LocalScale = new Vector3(beat, beat, 1);
    }

    private void ShowScore(int score)
    {
        if (txt_score is not null)
        {
            txt_score.Content = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A new group: its marks are gone with its children.
    private void ClearPictureEffects()
    {
        mEffects.Clear();
        ShowFound();
    }

    private enum EffectKind
    {
        MissMark,
        Pulse,
        Hint,
    }

    private sealed record Effect(GameObject Target, EffectKind Kind, double Start, float Seconds);
}
