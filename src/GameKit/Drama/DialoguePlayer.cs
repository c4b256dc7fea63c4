using System.Diagnostics.CodeAnalysis;
using Zelvo;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Drama;

/// <summary>
/// Plays one dialogue blueprint at a time for a front end: it raises <see cref="OnContent"/>,
/// <see cref="OnChoose"/> and <see cref="OnFinish"/> as the nodes reach them, and hands the front
/// end's <see cref="Next()"/> and <see cref="NextWithString"/> to the node that waits.
/// </summary>
/// <remarks>Main thread only; every callback runs inside the call that caused it.</remarks>
public class DialoguePlayer : IPlayerForNode
{
    /// <summary>Raised when a content node is reached; the front end shows the line, then calls <see cref="Next()"/>.</summary>
    public Action<IDialogContent>? OnContent;

    /// <summary>Raised when a choice node is reached; the front end shows the choices, then calls <see cref="NextWithString"/>.</summary>
    public Action<IDialogChoose>? OnChoose;

    /// <summary>Raised when the dialogue ends, with the finish message.</summary>
    public Action<string>? OnFinish;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private DialogueBluePrint? mCur_BluePrint;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private DialogueBaseNode? mCur_Node;

    /// <summary>Starts <paramref name="bluePrint"/> from its start node, replacing whatever played before.</summary>
    /// <remarks>The first callback may arrive before this returns.</remarks>
    public void PlayDialogue(DialogueBluePrint bluePrint)
    {
        ArgumentNullException.ThrowIfNull(bluePrint);
        if (string.IsNullOrEmpty(bluePrint.DialogueName))
        {
            XLog.PrintW("[GameKit][Drama] 播放对话失败，指定的对话蓝图没有命名");
        }

        mCur_BluePrint = bluePrint;
        bluePrint.ReInit();
        bluePrint.StartNode(this);
    }

    /// <summary>Goes on from the waiting node (after a line); does nothing when no node waits.</summary>
    public void Next() => mCur_Node?.DoNext(this);

    /// <summary>Chooses <paramref name="param"/>, one of the texts of the waiting choice; does nothing when no node waits.</summary>
    public void NextWithString(string param) => mCur_Node?.DoNextWhitParam(this, param);

    /// <summary>The same as <see cref="NextWithString"/>; a waiting choice node requires a string.</summary>
    /// <exception cref="InvalidCastException">A choice waits and <paramref name="param"/> is not a string.</exception>
    public void Next(object param) => mCur_Node?.DoNextWhitParam(this, param);

    /// <summary>Sets a text variable of the blueprint that plays; does nothing when none does.</summary>
    public void SetString(string key, string value) => mCur_BluePrint?.SetString(key, value);

    /// <inheritdoc />
    public void DoContent(DialogueContent content)
    {
        mCur_Node = content;
        OnContent?.Invoke(content);
    }

    /// <inheritdoc />
    public void DoChoose(DialogueChoose choose)
    {
        mCur_Node = choose;
        OnChoose?.Invoke(choose);
    }

    /// <inheritdoc />
    public void DoFinish(string param)
    {
        mCur_Node = null;
        OnFinish?.Invoke(param);
    }
}
