/*
 * Checks the order in which canvases, sorting groups and particle effects are drawn and hit.
 * Scenes give images small ids that QuadIds reads back in drawing order, so a single list
 * comparison shows who lies above whom. A SortingGroup lifts an object and its children out of
 * their canvas's order, and a ParticleRenderer does the same for its flakes. Confetti builds the
 * shared effect, and the last test sets up the same components from a JSON template.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Effects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class SortingGroupTests
{
    // A canvas of order 10 holding a backdrop (1), an effect of confetti (77) at 11, and a window
    // (2, with a button 3 in it) in a sorting group at 12; a canvas of order 11 (5) opened later
    // would sit between the effect and the window.
    [Fact]
    public void A_group_draws_its_part_at_its_own_order_and_an_effect_between_canvases()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("ui", sortingOrder: 10);
        UIFixture.Image(canvas, "backdrop", 1, 0, 0, 1920, 1080);
        var window = UIFixture.Image(canvas, "window", 2, 500, 300, 800, 500);
        var group = window.GameObject.AddComponent<SortingGroup>();
        group.SortingOrder = 12;
        var button = UIFixture.Image(window, "button", 3, 100, 100, 200, 100);
        var effect = Confetti(canvas, order: 11);
        UIFixture.Image(canvas, "after", 4, 0, 0, 10, 10);
        UIFixture.Image(ui.Canvas("between", sortingOrder: 11), "between", 5, 0, 0, 10, 10);
        ui.Step();

        // One quad is drawn per live particle, so the count is read after the step.
        var flakes = Enumerable.Repeat(77, effect.ParticleCount);
        // Image 4 is a later sibling of the window but keeps the canvas's order of 10, so it comes
        // before the flakes. At the shared order of 11 the effect precedes the canvas opened after
        // it.
        Assert.Equal([1, 4, .. flakes, 5, 2, 3], ui.QuadIds());

        // Hits follow the same order: the window's button over the backdrop; the flakes are never hit.
        Assert.Same(button, ui.Host.UI.Raycast(new Vector2(700, 450)));
        // This point lies outside the window image, which spans 500..1300 by 300..800.
        Assert.Equal("backdrop", ui.Host.UI.Raycast(new Vector2(100, 1000))?.Name);

        // Disabled, the group puts its part back in place within its canvas.
        group.Enabled = false;
        ui.Step();
        // The window and its button return to their sibling place between 1 and 4. The effect has
        // its own order and stays above the canvas.
        Assert.Equal([1, 2, 3, 4, .. Enumerable.Repeat(77, effect.ParticleCount), 5], ui.QuadIds());
        group.Enabled = true;
        // Below the canvas's own 10, so the group is drawn even before the backdrop.
        group.SortingOrder = 9;
        ui.Step();
        Assert.Equal([2, 3, 1, 4], ui.QuadIds()[..4]);
    }

    [Fact]
    public void Falling_confetti_is_drawn_anew_each_frame_without_laying_out_the_canvases_around_it()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("ui", sortingOrder: 10);
        UIFixture.Image(canvas, "backdrop", 1, 0, 0, 1920, 1080);
        var window = UIFixture.Image(canvas, "window", 2, 500, 300, 800, 500);
        window.GameObject.AddComponent<SortingGroup>().SortingOrder = 12;
        var effect = Confetti(canvas, order: 11);
        ui.Step();
        // The sorting group's object has a Canvas of its own with a separate pass counter, so both
        // are watched.
        var passes = (canvas.LayoutPasses, window.GameObject.GetComponent<Canvas>()!.LayoutPasses);
        // Drops the backdrop, drawn first, and the window, drawn last, which leaves the flakes.
        var flakes = ui.QuadRects()[1..^1];

        ui.Host.Step(5, 1 / 60.0);

        // Moving particles must not mark either canvas as changed, or a running effect would cost
        // a layout every frame.
        Assert.Equal(passes, (canvas.LayoutPasses, window.GameObject.GetComponent<Canvas>()!.LayoutPasses));
        Assert.Equal([1, .. Enumerable.Repeat(77, effect.ParticleCount), 2], ui.QuadIds());
        Assert.NotEqual(flakes, ui.QuadRects()[1..^1]);
    }

    [Fact]
    public void Sorting_orders_and_effect_settings_are_read_from_a_template()
    {
        using var ui = new UIFixture();
        // The field names in the template are the names the reader looks up, so renaming such a
        // field in a component also means changing templates.
        var template = ContentJson.ReadTemplate(
            """
            {
              "format": "zelvo.template", "version": 1,
              "root": {
                "name": "Root",
                "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                "components": [{"type": "Zelvo.Engine.UI.Canvas", "fields": {"mSortingOrder": 3}}],
                "children": [
                  {"name": "Window", "rectTransform": {}, "components": [
                    {"type": "Zelvo.Engine.UI.SortingGroup", "fields": {"mSortingOrder": 5}},
                    {"type": "Zelvo.Engine.UI.Image"}]},
                  {"name": "Confetti", "rectTransform": {}, "components": [
                    {"type": "Zelvo.Engine.Effects.ParticleEffect", "fields": {"MaxParticles": 7, "Burst": 50, "Seed": 3,
                      "Size": [4, 2], "Colors": [{"R": 0.5, "G": 0, "B": 0}]}},
                    {"type": "Zelvo.Engine.Effects.ParticleRenderer", "fields": {"mSortingOrder": 4}}]}
                ]
              }
            }
            """,
            "test.prefab");
        var root = ObjectTemplate.Instantiate(template);
        ui.Step();

        var effect = root.Transform.Find("Confetti")!.GameObject.GetComponent<ParticleEffect>()!;
        // The burst of 50 is cut to the 7 particles allowed.
        Assert.Equal((7, 4, 5), (effect.ParticleCount, effect.Renderer.SortingOrder, root.Transform.Find("Window")!.GameObject.GetComponent<SortingGroup>()!.SortingOrder));
        // The flakes come first, as their order of 4 is below the window's 5.
        Assert.All(ui.Backend.CommandsOf(DrawCommandKind.Quad)[..7], q => Assert.Equal(0.5f, q.Color.R));
    }

    /// <summary>
    /// Adds an effect over the whole 1920 x 1080 area. Its flakes are the 77s that the tests look
    /// for in QuadIds.
    /// </summary>
    internal static ParticleEffect Confetti(Canvas canvas, int order, int seed = 1)
    {
        // Set up while inactive, so it plays once, as configured, when it is shown.
        var box = UIFixture.Box(canvas, "confetti", 0, 0, 1920, 1080);
        box.GameObject.SetActive(false);
        var effect = box.GameObject.AddComponent<ParticleEffect>();
        effect.Renderer.SortingOrder = order;
        effect.Seed = seed;
        effect.Colors = [new Color(0.77f, 0, 0)];
        // Caps the live particles. Tests compare with ParticleCount and do not assume the burst's
        // 8.
        effect.MaxParticles = 20;
        effect.Burst = 8;
        box.GameObject.SetActive(true);
        return effect;
    }
}
