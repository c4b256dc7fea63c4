using System.Diagnostics.CodeAnalysis;
using Zelvo.Engine.Graphs;

namespace ZelvoGameKit.Drama.BP;

/// <summary>Base of every node of a dialogue blueprint: how control enters it and leaves it.</summary>
public abstract class DialogueBaseNode : Node
{
    /// <summary>The blueprint holding the node.</summary>
    protected DialogueBluePrint? BluePrint => Graph as DialogueBluePrint;

    /// <summary>Control enters the node.</summary>
    public virtual void Trigger(IPlayerForNode player)
    {
    }

    /// <summary>The player's next step with a parameter (a choice).</summary>
    public virtual void DoNextWhitParam(IPlayerForNode player, object param)
    {
    }

    /// <summary>The player's next step.</summary>
    public virtual void DoNext(IPlayerForNode player)
    {
    }

    /// <summary>Resets the node's run-time state before a play; nothing in the base.</summary>
    public virtual void ReInit()
    {
    }

    /// <summary>Triggers the node at the other end of the first connection of <paramref name="port"/>.</summary>
    /// <returns>Whether there was one.</returns>
    protected bool TriggerFirst(NodePort? port, IPlayerForNode player)
    {
        if (port?.GetConnectedNode(0) is not { } next)
        {
            return false;
        }

        ((DialogueBaseNode)next).Trigger(player);
        return true;
    }

    /// <summary>The value type of every flow port: it carries control, not data.</summary>
    [SuppressMessage("Design", "CA1034:Nested types should not be visible", Justification = "Documented nested type.")]
    public class Connection
    {
    }

    /// <summary>A text binding of a content node.</summary>
    [SuppressMessage("Design", "CA1034:Nested types should not be visible", Justification = "Documented nested type.")]
    [SuppressMessage("Performance", "CA1815:Override equals and operator equals on value types", Justification = "A stored record; never compared.")]
    public struct TextBindTpl
    {
        /// <summary>The binding's key.</summary>
        public string key;

        /// <summary>Its text.</summary>
        public string value;
    }

    /// <summary>A number binding of a content node.</summary>
    [SuppressMessage("Design", "CA1034:Nested types should not be visible", Justification = "Documented nested type.")]
    [SuppressMessage("Performance", "CA1815:Override equals and operator equals on value types", Justification = "A stored record; never compared.")]
    public struct NumberBindTpl
    {
        /// <summary>The binding's key.</summary>
        public string key;

        /// <summary>Its number.</summary>
        public float value;
    }
}
