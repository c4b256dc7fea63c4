using Miravel.Games.Settings;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// The guide's dialogue in the real window: a first start shows it over the menu, the line types
/// out, clicks show it whole and go on, a choice button skips the walk-through, and the end closes
/// it and keeps "seen" in the settings file, so the next start over the same data opens the menu
/// alone. The dialogue's picture is also written to the folder named by MIRAVEL_SCREENSHOT_FOLDER
/// when it is set (docs/game-screenshots.sh sets it to docs/).
/// </summary>
public sealed class GuideWindowTests : IDisposable
{
    private const string Greeting = "Hello, friend! I'm Mira, and I'll be your guide.";

    private readonly string mData = Directory.CreateTempSubdirectory("zelvo-guide-").FullName;

    public void Dispose() => Directory.Delete(mData, recursive: true);

    [WindowFact]
    public void A_first_start_shows_the_guide_clicked_through_a_choice_to_its_end_and_the_next_start_opens_the_menu_alone()
    {
        using (var game = new GameWindow(mData, guideSeen: false))
        {
            var dialogue = GameWindow.RequireUI("dialogue");
            var line = Text(dialogue, "Panel/Line");
            Assert.Equal("Mira", Text(dialogue, "Panel/NameTag/Speaker").Content);

            // A click while the line types shows it whole; the next goes on to the choice.
            game.RunUntil(() => line.Content.Length >= 10, "the greeting to start typing");
            Assert.StartsWith(line.Content, Greeting);
            Assert.NotEqual(Greeting, line.Content);
            game.Click(GameWindow.Find(dialogue, "Dim"));
            Assert.Equal(Greeting, line.Content);
            Shoot(game, "dialogue.png");

            game.Click(GameWindow.Find(dialogue, "Dim"));
            game.RunUntil(() => GameWindow.Find(dialogue, "Choices").GameObject.ActiveSelf, "the choice buttons");
            Assert.Equal("Shall I show you how to play?", line.Content);
            Assert.Equal(
                ["Yes, show me how to play", "What about the clock?", "No thanks, skip it"],
                [Text(dialogue, "Choices/Choice1/Label").Content, Text(dialogue, "Choices/Choice2/Label").Content, Text(dialogue, "Choices/Choice3/Label").Content]);
            Shoot(game, "dialogue-choice.png");

            game.Click(GameWindow.Find(dialogue, "Choices/Choice3"));
            game.RunUntil(() => line.Content == "That's all! Have fun, and good luck!", "the goodbye line");
            Assert.False(GameWindow.Find(dialogue, "Choices").GameObject.ActiveSelf);
            game.Click(GameWindow.Find(dialogue, "Dim"));
            game.RunUntil(() => GameWindow.OpenUI("dialogue") is null, "the dialogue to close");

            Assert.True(GameSettings.I.GuideSeen);
            GameWindow.RequireUI("menu");
        }

        using (var again = new GameWindow(mData, guideSeen: false))
        {
            again.Host.Step(1.0);
            Assert.Null(GameWindow.OpenUI("dialogue"));
            GameWindow.RequireUI("menu");
        }
    }

    [WindowFact]
    public void How_to_play_on_the_menu_opens_the_guide_again_for_a_player_who_has_seen_it()
    {
        using var game = new GameWindow(mData);
        Assert.Null(GameWindow.OpenUI("dialogue"));

        game.Click(GameWindow.Find(GameWindow.RequireUI("menu"), "HowToPlayButton"));

        game.RunUntil(() => GameWindow.OpenUI("dialogue") is not null, "the guide's dialogue");
        var line = Text(GameWindow.RequireUI("dialogue"), "Panel/Line");
        game.RunUntil(() => line.Content == Greeting, "the greeting to be typed out");
    }

    private static XText Text(Component ui, string path) => GameWindow.Find(ui, path).GameObject.GetComponent<XText>()!;

    private static void Shoot(GameWindow game, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"zelvo-guide-{Environment.ProcessId}-{name}");
        game.Shoot(path);
        if (Environment.GetEnvironmentVariable("MIRAVEL_SCREENSHOT_FOLDER") is { Length: > 0 } folder)
        {
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        }

        File.Delete(path);
    }
}
