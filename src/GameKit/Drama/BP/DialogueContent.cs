using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>A line of the dialogue: hands itself to the player and waits for its next step.</summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] 内容", Tint = "#CCFFCC")]
public class DialogueContent : DialogueBaseNode, IDialogContent
{
    /// <summary>Where control comes from.</summary>
    [InputPort(PortKind.Flow)]
    public Connection? Input;

    /// <summary>Where control goes on; only the first connection is followed.</summary>
    [OutputPort(PortKind.Flow, PortCapacity.Many)]
    public Connection? output;

    /// <summary>The line (multi-line); a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string Content = "";

    /// <summary>Who says it; a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string Speaker = "";

    /// <summary>Text bindings, filled from the blueprint's keys when empty.</summary>
    public TextBindTpl[] TextBind = [];

    /// <summary>Number bindings, filled from the blueprint's keys when empty.</summary>
    public NumberBindTpl[] NumberBind = [];

    /// <inheritdoc />
    public string GetContent() => GetInputValue(nameof(Content), Content)!;

    /// <inheritdoc />
    public string GetSpeaker() => GetInputValue(nameof(Speaker), Speaker)!;

    /// <inheritdoc />
    public TextBindTpl[] GetTextBind() => TextBind;

    /// <inheritdoc />
    public NumberBindTpl[] GetNumberBind() => NumberBind;

    /// <inheritdoc />
    public override void Trigger(IPlayerForNode player) => player.DoContent(this);

    /// <inheritdoc />
    public override void DoNext(IPlayerForNode player)
    {
        if (!TriggerFirst(GetOutputPort(nameof(output)), player))
        {
            player.DoFinish("");
        }
    }

    /// <inheritdoc />
    protected override void Init()
    {
        Name = "Content";
        if (BluePrint is not { } bluePrint)
        {
            return;
        }

        // A node that already has bindings keeps them, even after the blueprint's keys change.
        if (TextBind.Length == 0 && bluePrint.Content_Text_Bind_List.Length > 0)
        {
            TextBind = [.. bluePrint.Content_Text_Bind_List.Select(static key => new TextBindTpl { key = key, value = null! })];
        }

        if (NumberBind.Length == 0 && bluePrint.Content_Number_Bind_List.Length > 0)
        {
            NumberBind = [.. bluePrint.Content_Number_Bind_List.Select(static key => new NumberBindTpl { key = key, value = 0 })];
        }
    }
}
