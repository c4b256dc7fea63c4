using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Drama;

/// <summary>What the nodes of a playing blueprint call back into: the player that walks them.</summary>
public interface IPlayerForNode
{
    /// <summary>A content node was reached; it waits for the next step.</summary>
    void DoContent(DialogueContent content);

    /// <summary>A choice node was reached; it waits for a choice.</summary>
    void DoChoose(DialogueChoose choose);

    /// <summary>The play ended, with the finish message.</summary>
    void DoFinish(string param);
}
