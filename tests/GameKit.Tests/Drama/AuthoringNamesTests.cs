/*
 * Reads the menu attributes of the dialogue node types and of the blueprint type by reflection and
 * compares them with fixed text. No graph is built or run, so these tests guard only the labels.
 */
using System.Reflection;
using Zelvo.Engine.Graphs;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Tests.Drama;

/// <summary>The names an authoring tool shows the dialogue types under.</summary>
public sealed class AuthoringNamesTests
{
    /// <summary>
    /// The paths are compared exactly, spaces and brackets included. A null tint means that the
    /// attribute sets no colour.
    /// </summary>
    [Theory]
    [InlineData(typeof(DialogueStart), "Zelvo GameKit/剧情设计师/[对话] 开始", null)]
    [InlineData(typeof(DialogueContent), "Zelvo GameKit/剧情设计师/[对话] 内容", "#CCFFCC")]
    [InlineData(typeof(DialogueChoose), "Zelvo GameKit/剧情设计师/[对话] 选择分支", "#CCCCFF")]
    [InlineData(typeof(DialogueKnot), "Zelvo GameKit/剧情设计师/[对话] 节点", null)]
    [InlineData(typeof(DialogueJumpTo), "Zelvo GameKit/剧情设计师/[对话] 跳转到节点", null)]
    [InlineData(typeof(DialogueFinish), "Zelvo GameKit/剧情设计师/[对话] 结束", null)]
    [InlineData(typeof(DialogueGetString), "Zelvo GameKit/剧情设计师/[对话] [描述] 获取String变量", null)]
    [InlineData(typeof(NodeAppendString), "Zelvo GameKit/通用/拼接字符串", null)]
    public void Each_node_type_has_its_menu_entry_and_tint(Type type, string menu, string? tint)
    {
        // A type without the attribute gives null here, and the test then fails on the next
        // statement.
        var entry = type.GetCustomAttribute<NodeMenuAttribute>()!;

        Assert.Equal((menu, tint), (entry.MenuPath, entry.Tint));
    }

    [Fact]
    public void A_new_blueprint_is_offered_under_its_menu_entry_as_Dialogue()
    {
        var entry = typeof(DialogueBluePrint).GetCustomAttribute<GraphAssetMenuAttribute>()!;

        Assert.Equal(("Zelvo GameKit/剧情设计师/[对话系统] 对话设计蓝图", "Dialogue"), (entry.MenuPath, entry.FileName));
    }
}
