/*
 * Loads and releases dialogue graphs through DialogueLua in a running PlayWorld and reads the
 * bundle's use count to see that each use is given back.
 */
using Miravel.Games.Tests.GamePlay;
using ZelvoGameKit.Lua;

namespace Miravel.Games.Tests.Guide;

/// <summary>The guide's dialogue graphs as the Lua dialogue UI loads them: out of the game's bundles, through the VFS.</summary>
public sealed class GuideBundleTests
{
    private const string English = "Assets/Game/Dialogue/guide_en.graph";

    [Fact]
    public void A_guide_graph_loads_from_its_bundle_with_one_use_that_its_release_gives_back()
    {
        using var world = new PlayWorld();

        var guide = DialogueLua.LoadBluePrint(English);

        Assert.Equal(("guide", 1), (guide.DialogueName, world.UseNum(English)));
        DialogueLua.ReleaseBluePrint(English);
        Assert.Equal(0, world.UseNum(English));
    }

    [Fact]
    public void A_path_that_holds_no_blueprint_fails_and_keeps_no_use_of_its_bundle()
    {
        using var world = new PlayWorld();
        const string Strings = "Assets/Game/I18N/en/common.json";
        // The starting count is kept because the running framework may already use this bundle;
        // the failed load must leave that number unchanged, whatever it is.
        var before = world.UseNum(Strings);

        Assert.Throws<InvalidOperationException>(() => DialogueLua.LoadBluePrint(Strings));
        Assert.Equal(before, world.UseNum(Strings));
    }
}
