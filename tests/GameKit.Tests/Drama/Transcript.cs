using ZelvoGameKit.Drama;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Tests.Drama;

/// <summary>A front end that writes down every callback of its player: "Speaker: line", "? Title [a|b]", "end: message".</summary>
internal sealed class Transcript
{
    public Transcript()
    {
        Player.OnContent = c => Lines.Add($"{c.GetSpeaker()}: {c.GetContent()}");
        Player.OnChoose = c => Lines.Add($"? {c.GetTitle()} [{string.Join("|", c.GetChooseList())}]");
        Player.OnFinish = m => Lines.Add($"end: {m}");
    }

    public DialoguePlayer Player { get; } = new();

    public List<string> Lines { get; } = [];

    /// <summary>The lines written since the last call.</summary>
    public string[] Take()
    {
        var taken = Lines.ToArray();
        Lines.Clear();
        return taken;
    }

    public string[] Play(DialogueBluePrint bluePrint)
    {
        Player.PlayDialogue(bluePrint);
        return Take();
    }

    public string[] Next()
    {
        Player.Next();
        return Take();
    }

    public string[] Choose(string text)
    {
        Player.NextWithString(text);
        return Take();
    }
}
