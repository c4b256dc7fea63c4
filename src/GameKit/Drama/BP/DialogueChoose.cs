using System.Globalization;
using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>
/// A choice: hands itself to the player and waits for one of its texts. Option N leaves through the
/// dynamic output port "ChooseList N", which the graph document stores.
/// </summary>
[NodeMenu("Zelvo GameKit/剧情设计师/[对话] 选择分支", Tint = "#CCCCFF")]
public class DialogueChoose : DialogueBaseNode, IDialogChoose
{
    /// <summary>Where control comes from.</summary>
    [InputPort(PortKind.Flow)]
    public Connection? Input;

    /// <summary>The question (multi-line, may be empty); a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string Title = "";

    /// <summary>Who asks (may be empty); a connection to the port of the same name takes its place.</summary>
    [InputPort(PortKind.Value)]
    public string Speaker = "";

    /// <summary>The options, in order.</summary>
    public List<S_Choose> ChooseList = [];

    private readonly List<string> mOnceSelectList = [];

    /// <summary>The port option <paramref name="index"/> leaves through.</summary>
    public static string PortName(int index) => "ChooseList " + index.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public string[] GetChooseList() =>
        [.. ChooseList.Where(c => !(c.Once && mOnceSelectList.Contains(c.Content))).Select(static c => c.Content)];

    /// <inheritdoc />
    public string GetSpeaker() => GetInputValue(nameof(Speaker), Speaker)!;

    /// <inheritdoc />
    public string GetTitle() => GetInputValue(nameof(Title), Title)!;

    /// <inheritdoc />
    public override void Trigger(IPlayerForNode player) => player.DoChoose(this);

    /// <inheritdoc />
    /// <exception cref="InvalidCastException"><paramref name="param"/> is not a string.</exception>
    public override void DoNextWhitParam(IPlayerForNode player, object param)
    {
        var chosen = (string?)param;
        if (string.IsNullOrEmpty(chosen))
        {
            return;
        }

        var index = ChooseList.FindIndex(c => c.Content == chosen);
        if (index < 0)
        {
            player.DoFinish("");
            return;
        }

        if (ChooseList[index].Once)
        {
            mOnceSelectList.Add(ChooseList[index].Content);
        }

        if (GetOutputPort(PortName(index)) is not { } port)
        {
            player.DoFinish("");
            return;
        }

        TriggerFirst(port, player);
    }

    /// <inheritdoc />
    public override void ReInit() => mOnceSelectList.Clear();

    /// <inheritdoc />
    protected override void Init() => Name = "Choose";
}
