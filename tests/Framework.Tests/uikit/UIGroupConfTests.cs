/*
 * Checks how a UI group turns its registration list into a name-to-path map, which entries it
 * warns about and when it rebuilds the map.
 */
using Zelvo.Engine.Logging;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

public sealed class UIGroupConfTests
{
    [Fact]
    public void Empty_and_repeated_names_are_warned_about_once_when_the_map_is_built_and_the_first_path_wins()
    {
        using var fx = new FrameworkFixture();
        var group = new UIGroupConf
        {
            UIRegister =
            [
                new() { Name = "menu", Path = "Assets/UI/Menu.prefab" },
                new() { Name = "", Path = "Assets/UI/Nameless.prefab" },
                new() { Name = "menu", Path = "Assets/UI/Other.prefab" },
                new() { Name = "debug.main", Path = "Assets/UI/Debug.prefab" },
            ],
        };

        // The first lookup builds the map and logs both warnings; the three lookups after it add
        // none.
        Assert.Equal("Assets/UI/Menu.prefab", group.GetPathByName("menu"));
        Assert.Equal("Assets/UI/Debug.prefab", group.GetPathByName("debug.main"));
        Assert.Null(group.GetPathByName("Menu"));
        // The nameless entry is left out of the map, so its path cannot be reached with an empty
        // name.
        Assert.Null(group.GetPathByName(""));
        Assert.Equal(["UIKit: UI组有空的名称定义", "UIKit: UI组有重复的名称定义"], fx.Log.Messages(LogLevel.Warning));

        group.UIRegister = [new() { Name = "menu", Path = "Assets/UI/New.prefab" }];
        // The lookup still answers from the old map; a replaced list counts only after InitDict.
        Assert.Equal("Assets/UI/Menu.prefab", group.GetPathByName("menu"));
        group.InitDict();
        Assert.Equal("Assets/UI/New.prefab", group.GetPathByName("menu"));
        // Still the two warnings from the first build, as the new list has neither an empty nor a
        // repeated name.
        Assert.Equal(2, fx.Log.Messages(LogLevel.Warning).Count);
    }
}
