namespace ZelvoGameKit.Drama.BP;

/// <summary>A line of a dialogue, as the player hands it to the front end.</summary>
public interface IDialogContent
{
    /// <summary>The line's text.</summary>
    string GetContent();

    /// <summary>Who says it.</summary>
    string GetSpeaker();

    /// <summary>The line's text bindings.</summary>
    DialogueBaseNode.TextBindTpl[] GetTextBind();

    /// <summary>The line's number bindings.</summary>
    DialogueBaseNode.NumberBindTpl[] GetNumberBind();
}
