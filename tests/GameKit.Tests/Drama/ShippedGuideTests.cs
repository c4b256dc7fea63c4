/*
 * Plays the guide graphs from the repository's content folder, not from the fixtures, so editing
 * those dialogues can break these tests. Read finds and parses a graph, Choices plays it from the
 * start up to its menu, and ChoicesShown turns the menu line into option texts. The tests pick
 * options by position, so their order in the graphs matters: walk-through, clock, skip.
 */
using Zelvo.Engine.Serialization;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Tests.Drama;

/// <summary>The game's guide dialogue, one graph per language, read from the repository's content as the game reads it.</summary>
public sealed class ShippedGuideTests
{
    [Theory]
    [InlineData("en", "Hello, Ana! I'm Mira, and I'll be your guide.")]
    [InlineData("zh-CN", "你好，Ana！我是米拉，你的向导。")]
    public void Every_path_of_the_guide_reaches_its_end_and_the_one_time_question_goes_after_it_is_asked(string language, string greeting)
    {
        // Not used by name, but it runs a host for the test and fails it on disposal if error
        // lines were logged.
        using var world = new GraphWorld();
        var guide = Read(language);
        guide.SetString("player", "Ana");
        var front = new Transcript();

        var choices = Choices(front, guide, greeting);
        Assert.Equal(3, choices.Length);

        // The clock: one line, then back to the choice without it; skipping ends.
        Assert.Single(front.Choose(choices[1]));
        Assert.Equal([choices[0], choices[2]], ChoicesShown(front.Next()));
        var end = front.Choose(choices[2]);
        Assert.Single(end);
        Assert.Equal(["end: done"], front.Next());

        // The walk-through: three lines, then the same end.
        Choices(front, guide, greeting);
        Assert.Single(front.Choose(choices[0]));
        Assert.Single(front.Next());
        Assert.Single(front.Next());
        // Both routes must close with the same line, compared by text so that it holds in either
        // language.
        Assert.Equal(end, front.Next());
        Assert.Equal(["end: done"], front.Next());
    }

    [Fact]
    public void Without_a_name_the_guide_says_its_own_word_for_a_friend()
    {
        using var world = new GraphWorld();
        var front = new Transcript();

        Assert.Equal(["Mira: Hello, friend! I'm Mira, and I'll be your guide."], front.Play(Read("en")));
    }

    private static string[] Choices(Transcript front, DialogueBluePrint guide, string greeting)
    {
        // Cuts off the speaker. The limit of 2 splits at the first ": " only, so a later one stays
        // in the greeting.
        Assert.Equal(greeting, Assert.Single(front.Play(guide)).Split(": ", 2)[1]);
        return ChoicesShown(front.Next());
    }

    /// <summary>
    /// "? What now? [a|b]" is cut after " [" to "a|b]", loses its bracket and becomes "a" and "b".
    /// An option text containing "|" would be split in two.
    /// </summary>
    private static string[] ChoicesShown(string[] lines) => Assert.Single(lines).Split(" [", 2)[1].TrimEnd(']').Split('|');

    private static DialogueBluePrint Read(string language)
    {
        var path = Path.Combine(RepositoryContent(), "Assets", "Game", "Dialogue", $"guide_{language}.graph");
        return Assert.IsType<DialogueBluePrint>(ContentJson.ReadGraph(File.ReadAllText(path), path));
    }

    private static string RepositoryContent()
    {
        // Climbs from the test's output folder until a folder holds the solution file; past the
        // drive's root the parent is null and the loop ends.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository: Zelvo.sln not found above " + AppContext.BaseDirectory);
    }
}
