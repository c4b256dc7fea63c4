/*
 * Drives a ParticleEffect in steps of exactly 1/60 s and checks it from two sides: its own
 * ParticleCount and IsPlaying, and the quads drawn in the last frame. Each test gets its effect
 * from the Effect helper, which applies the settings before the object becomes active. With a
 * fixed step, speeds, durations and fades translate into frame counts that the tests can assert.
 */
using System.Numerics;
using Zelvo.Engine.Effects;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Tests.UI;

namespace Zelvo.Engine.Tests.Effects;

public sealed class ParticleEffectTests
{
    private const float Frame = 1 / 60f;

    [Fact]
    public void Flakes_fall_at_their_speed_and_drift_sideways_frame_by_frame()
    {
        using var ui = new UIFixture();
        // With a burst and no rate, no flake is added between the two frames, so index i can stand
        // for the same flake in both lists. Zero sway leaves only the steady sideways drift.
        var effect = Effect(ui, e =>
        {
            e.Burst = 12;
            e.Rate = 0;
            e.Sway = 0;
        });
        ui.Host.Step(Frame);
        var before = ui.QuadRects();

        ui.Host.Step(Frame);
        var after = ui.QuadRects();

        Assert.Equal(12, after.Count);
        var sideways = 0;
        for (var i = 0; i < after.Count; i++)
        {
            var fell = before[i].Center.Y - after[i].Center.Y;
            // Speeds of 140 to 280 a second make a drop of 2.33 to 4.67 units in one frame. Y
            // grows upwards, so the earlier centre minus the later one is positive.
            Assert.InRange(fell, (140 * Frame) - 1e-3f, (280 * Frame) + 1e-3f);
            Assert.InRange(MathF.Abs(after[i].Center.X - before[i].Center.X), 0, (60 * Frame) + 1e-3f);
            sideways += after[i].Center.X != before[i].Center.X ? 1 : 0;
        }

        Assert.True(sideways > 6, "flakes drift sideways");
        Assert.All(after, r => Assert.InRange(r.Height, 12 * 0.7f - 1e-3f, 12 * 1.3f + 1e-3f));
    }

    [Fact]
    public void Emission_is_capped_at_the_max_count_and_after_a_stop_every_flake_falls_out()
    {
        using var ui = new UIFixture();
        var effect = Effect(ui, e =>
        {
            e.MaxParticles = 15;
            e.Burst = 10;
            // 240 a second is 4 flakes a frame, so from a burst of 10 the cap of 15 is reached
            // within the first few frames.
            e.Rate = 240;
        });
        for (var frame = 0; frame < 30; frame++)
        {
            ui.Host.Step(Frame);
            // The lower bound holds because 30 frames are half a second, in which even a fall of
            // 280 a second covers only 140 of the 400 units.
            Assert.InRange(effect.ParticleCount, 10, 15);
            Assert.Equal(effect.ParticleCount, ui.QuadRects().Count);
        }

        Assert.Equal(15, effect.ParticleCount);
        Assert.True(effect.IsPlaying);

        // The rectangle is 400 high and the slowest fall 140 a second: gone within three seconds.
        effect.Stop();
        ui.Host.Step(180, Frame);
        Assert.Equal((0, 0, false), (effect.ParticleCount, ui.QuadRects().Count, effect.IsPlaying));
    }

    [Fact]
    public void Emission_ends_after_its_duration_and_flakes_fade_out_at_the_end_of_their_life()
    {
        using var ui = new UIFixture();
        var effect = Effect(ui, e =>
        {
            e.Burst = 0;
            e.Rate = 60;
            e.Duration = 0.5f;
            e.Lifetime = 1f;
            // Without falling, no flake leaves through the bottom, so age alone removes them.
            e.FallSpeed = Vector2.Zero;
        });
        // A duration of 0.5 s is 30 frames: after 29 the effect still plays, after 31 it has
        // ended. At one flake a frame that makes about 30, with one either way for rounding.
        ui.Host.Step(29, Frame);
        Assert.True(effect.IsPlaying);
        ui.Host.Step(2, Frame);
        Assert.False(effect.IsPlaying);
        Assert.InRange(effect.ParticleCount, 29, 31);

        // The first flakes are 0.9 s old: half way through their fade over the last 0.2 s.
        ui.Host.Step(23, Frame);
        // The smallest alpha belongs to the oldest flakes: (1 - 0.9) / 0.2 = 0.5, with room for a
        // few frames' difference in age.
        Assert.InRange(ui.Backend.CommandsOf(DrawCommandKind.Quad).Min(q => q.Color.A), 0.3f, 0.7f);
        ui.Host.Step(60, Frame);
        Assert.Equal((0, 0), (effect.ParticleCount, ui.QuadRects().Count));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    public void A_seed_repeats_the_same_flakes(int seed, int otherSeed, bool same)
    {
        // Each run has a fresh fixture and the same 20 steps, so the seed is the only difference
        // and the rectangles can be compared exactly.
        List<Rect> Run(int s)
        {
            using var ui = new UIFixture();
            Effect(ui, e => e.Seed = s);
            ui.Host.Step(20, Frame);
            return ui.QuadRects();
        }

        Assert.Equal(same, Run(seed).SequenceEqual(Run(otherSeed)));
    }

    [Fact]
    public void Disabling_clears_the_flakes_and_enabling_plays_again()
    {
        using var ui = new UIFixture();
        var effect = Effect(ui, e => e.Burst = 9);
        ui.Host.Step(Frame);

        effect.Enabled = false;
        ui.Host.Step(Frame);
        Assert.Equal((0, 0, false), (effect.ParticleCount, ui.QuadRects().Count, effect.IsPlaying));

        effect.Enabled = true;
        ui.Host.Step(Frame);
        // Exactly 9 means that the burst fired again and that no earlier flake survived.
        Assert.Equal((9, true), (effect.ParticleCount, effect.IsPlaying));
    }

    [Fact]
    public void A_playing_effect_allocates_nothing_per_frame_once_warmed_up()
    {
        using var ui = new UIFixture();
        var effect = Effect(ui, e =>
        {
            e.MaxParticles = 80;
            e.Rate = 200;
        });
        // Two seconds at 200 a second fill the cap of 80 early, leaving time for buffers to grow
        // and code to be compiled before measuring.
        ui.Host.Step(120, Frame);
        Assert.Equal(80, effect.ParticleCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Step(60, Frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // QuadRects returns a new list, so it may be called only after the allocation count is
        // taken.
        Assert.Equal(80, ui.QuadRects().Count);
    }

    // An effect over a 600 x 400 rectangle at (100, 100) of an overlay canvas, seeded, set up
    // while inactive so that it plays once, as configured, when it is shown.
    private static ParticleEffect Effect(UIFixture ui, Action<ParticleEffect> configure)
    {
        var box = UIFixture.Box(ui.Canvas(), "confetti", 100, 100, 600, 400);
        box.GameObject.SetActive(false);
        var effect = box.GameObject.AddComponent<ParticleEffect>();
        // Set before configure runs, so that a test can replace the seed.
        effect.Seed = 11;
        configure(effect);
        box.GameObject.SetActive(true);
        return effect;
    }
}
