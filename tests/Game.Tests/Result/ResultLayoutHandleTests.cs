/*
 * Checks how ResultLayoutHandle layers a result screen: on a tick, the effect's renderer gets the
 * canvas's sorting order plus one and the window's sorting group gets it plus two. World builds a
 * small screen from template text on a headless host; the tests step that host, then read the
 * orders and the quads the backend recorded. Each drawn object has its own red value, which serves
 * as its id in the draw order. One test reads the real prefab instead and checks its references
 * without a host.
 */
using System.Globalization;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Effects;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.UI;
using Zelvo.TestSupport;

namespace Miravel.Games.Tests.Result;

public sealed class ResultLayoutHandleTests
{
    /// <summary>
    /// The numbers are the component ids in the template of World.Open: 1 is the canvas, 2 the
    /// effect, 3 the window's sorting group.
    /// </summary>
    private const string AllMembers = """ "mCurCanvas": {"$ref": 1}, "ps": {"$ref": 2}, "mMainWindowSG": {"$ref": 3} """;

    /// <summary>
    /// The negative case shows that the offsets are relative to the canvas: -5 gives -4 and -3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(-5)]
    public void The_first_tick_puts_the_effect_one_above_the_canvas_and_the_window_two(int canvasOrder)
    {
        using var world = new World();
        var root = world.Open(canvasOrder, AllMembers);
        var effect = root.GetComponentInChildren<ParticleEffect>()!;
        var group = root.GetComponentInChildren<SortingGroup>()!;
        // Opening the template leaves both orders at 0, so the values checked after the step come
        // from the tick.
        Assert.Equal((0, 0), (effect.Renderer.SortingOrder, group.SortingOrder));

        world.Host.Step();

        Assert.Equal((canvasOrder + 1, canvasOrder + 2), (effect.Renderer.SortingOrder, group.SortingOrder));
        // Red 0.77 reads as id 77. The count is taken from the effect, so the expected list
        // follows the number of flakes it really has, between the backdrop's 1 and the window's 2.
        var flakes = Enumerable.Repeat(77, effect.ParticleCount);
        Assert.Equal([1, .. flakes, 2], world.QuadIds());

        // Falling, the flakes are drawn anew each frame and stay between the canvas and the window.
        var fallen = world.QuadRects();
        // Ten frames make a sixth of a second, enough for the flakes to move. The ids must stay
        // the same while the rectangles differ.
        world.Host.Step(10, 1 / 60.0);
        Assert.Equal([1, .. Enumerable.Repeat(77, effect.ParticleCount), 2], world.QuadIds());
        Assert.NotEqual(fallen, world.QuadRects());
    }

    [Fact]
    public void A_canvas_moved_by_the_ui_kit_later_takes_the_effect_and_the_window_along()
    {
        using var world = new World();
        var root = world.Open(40, AllMembers);
        world.Host.Step();

        // The orders were 41 and 42 after the first step. Getting 31 and 32 after the second shows
        // that the handle reads the canvas again and does not stop after its first tick.
        root.GetComponent<Canvas>()!.SortingOrder = 30;
        world.Host.Step();

        var effect = root.GetComponentInChildren<ParticleEffect>()!;
        Assert.Equal((31, 32), (effect.Renderer.SortingOrder, root.GetComponentInChildren<SortingGroup>()!.SortingOrder));
    }

    /// <summary>
    /// Without the canvas there is no base order, so both others stay at 0. Without one of the
    /// others, the remaining one still gets its usual offset from 10: 12 for the window, 11 for the
    /// effect.
    /// </summary>
    [Theory]
    [InlineData(""" "ps": {"$ref": 2}, "mMainWindowSG": {"$ref": 3} """, "mCurCanvas", 0, 0)]
    [InlineData(""" "mCurCanvas": {"$ref": 1}, "mMainWindowSG": {"$ref": 3} """, "ps", 0, 12)]
    [InlineData(""" "mCurCanvas": {"$ref": 1}, "ps": {"$ref": 2} """, "mMainWindowSG", 11, 0)]
    [InlineData("", "mCurCanvas,ps,mMainWindowSG", 0, 0)]
    public void A_member_left_unset_is_logged_and_the_others_are_still_layered(string members, string missing, int effectOrder, int groupOrder)
    {
        using var world = new World();
        var root = world.Open(10, members);

        // Three frames run, but one error per missing member is expected, so the handle must not
        // repeat its errors on later ticks.
        world.Host.Step(3, 1 / 60.0);

        // The errors must come in the order canvas, effect, window, and name the object by the
        // template's root name, "ResultScreen".
        var expected = missing.Split(',').Select(m => string.Format(CultureInfo.InvariantCulture, ResultLayoutHandle.MissingMemberError, "ResultScreen", m));
        Assert.Equal(expected, world.Log.TakeErrors());
        var effect = root.GetComponentInChildren<ParticleEffect>()!;
        Assert.Equal((effectOrder, groupOrder), (effect.Renderer.SortingOrder, root.GetComponentInChildren<SortingGroup>()!.SortingOrder));
    }

    [Fact]
    public void The_result_screen_template_wires_its_canvas_confetti_and_window_group()
    {
        var path = Path.Combine(RepositoryRoot(), "content/Assets/UI/ResultScreen/ResultScreen.prefab");
        // References to outside assets resolve to null here, so the prefab can be read without
        // loading content; the links checked below lie within the prefab.
        var template = ContentJson.ReadTemplate(File.ReadAllText(path), path, new NoAssets());

        var root = template.Root;
        var handle = root.GetComponent<ResultLayoutHandle>()!;
        // Assert.Same compares identity, so a link to some other component of the right type would
        // fail as well.
        Assert.Same(root.GetComponent<Canvas>(), handle.mCurCanvas);
        Assert.Same(root.Transform.Find("Confetti")!.GameObject.GetComponent<ParticleEffect>(), handle.ps);
        Assert.Same(root.Transform.Find("Panel")!.GameObject.GetComponent<SortingGroup>(), handle.mMainWindowSG);
        Assert.False(handle.ps!.PlayOnEnable); // the script plays it for a win only
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding Zelvo.sln, so the depth of
    /// the build output does not matter. Above the drive's root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("Zelvo.sln not found above " + AppContext.BaseDirectory);
    }

    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => null;

        public string? PathOf(EngineObject asset) => null;
    }

    /// <summary>
    /// A headless host with the recording backend on a 1920 x 1080 window, which opens a result UI
    /// template: a canvas (id 1) over a backdrop (red 0.01), confetti (id 2, red 0.77) and a window
    /// (red 0.02) in a sorting group (id 3), with the handle's members as given.
    /// </summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor's body, so the log guard is already in
        /// place while the host starts.
        /// </summary>
        private readonly LogGuard mLog = LogGuard.Start();
        private readonly RecordingRenderBackend mBackend = new();

        public World()
        {
            // The fixed seed keeps runs repeatable, and rethrowing lets an exception inside a
            // frame fail the test.
            Host = new EngineHost(new EngineHostOptions { Backend = mBackend, RethrowFrameFailures = true, RandomSeed = 1 });
            Host.Screen.Resize(1920, 1080);
        }

        public EngineHost Host { get; }

        public LogGuard Log => mLog;

        public GameObject Open(int canvasOrder, string members)
        {
            const string Text = """
                {
                  "format": "zelvo.template", "version": 1,
                  "root": {
                    "name": "ResultScreen", "layer": 5,
                    "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                    "components": [
                      {"id": 1, "type": "Zelvo.Engine.UI.Canvas", "fields": {"mSortingOrder": ORDER}},
                      {"type": "Miravel.Games.ResultLayoutHandle", "fields": {MEMBERS}}
                    ],
                    "children": [
                      {"name": "Dim", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                       "components": [{"type": "Zelvo.Engine.UI.Image", "fields": {"mColor": {"R": 0.01, "G": 0, "B": 0}}}]},
                      {"name": "Confetti", "rectTransform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                       "components": [{"id": 2, "type": "Zelvo.Engine.Effects.ParticleEffect",
                         "fields": {"Burst": 6, "Seed": 4, "Colors": [{"R": 0.77, "G": 0, "B": 0}]}}]},
                      {"name": "Panel", "rectTransform": {"sizeDelta": [1000, 700]},
                       "components": [{"id": 3, "type": "Zelvo.Engine.UI.SortingGroup"},
                         {"type": "Zelvo.Engine.UI.Image", "fields": {"mColor": {"R": 0.02, "G": 0, "B": 0}}}]}
                    ]
                  }
                }
                """;
            // Plain replacement is used because the JSON is full of braces. The match is
            // case-sensitive, so "mSortingOrder" is left alone, and an empty member text leaves a
            // valid empty object.
            var text = Text.Replace("ORDER", canvasOrder.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("MEMBERS", members, StringComparison.Ordinal);
            return ObjectTemplate.Instantiate(ContentJson.ReadTemplate(text, "result.prefab"));
        }

        /// <summary>The ids (red × 100) of the last frame's quads, in draw order.</summary>
        public List<int> QuadIds() => mBackend.CommandsOf(DrawCommandKind.Quad).ConvertAll(static q => (int)MathF.Round(q.Color.R * 100f));

        /// <summary>The rectangles of the last frame's quads, in draw order.</summary>
        public List<Zelvo.Engine.Mathematics.Rect> QuadRects() => mBackend.CommandsOf(DrawCommandKind.Quad).ConvertAll(static q => q.Rect);

        public void Dispose()
        {
            // The host goes first, so that the guard still covers what is logged while it stops.
            Host.Dispose();
            mLog.Dispose();
        }
    }
}
