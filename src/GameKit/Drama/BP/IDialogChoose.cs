namespace ZelvoGameKit.Drama.BP;

/// <summary>A choice of a dialogue, as the player hands it to the front end.</summary>
public interface IDialogChoose
{
    /// <summary>The texts to choose from, in order; one of them goes back through the player's <c>NextWithString</c>.</summary>
    string[] GetChooseList();

    /// <summary>Who asks; may be empty.</summary>
    string GetSpeaker();

    /// <summary>The question; may be empty.</summary>
    string GetTitle();
}
