using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.EndToEnd.Tests.Game;

/// <summary>
/// The play screen's first frames in the real window, over a copy of the content whose one picture
/// group has pictures large enough that their background decode outlasts the screen's first frames.
/// </summary>
public sealed class PicturePanelWindowTests
{
    private const string Gameplay = "Assets/UI/Gameplay/Gameplay.prefab";
    private const string Group = "large";

    [WindowFact]
    public void After_Play_no_frame_shows_an_empty_picture_panel_and_the_pictures_come_in()
    {
        using var app = new RebundledApp(LargePictures);
        using var game = new GameWindow(appFolder: app.Folder);
        var panels = new[] { "RectTrans_MainImageRoot/ViewA", "RectTrans_MainImageRoot/ViewB" }
            .Select(path => TemplateLayout.Locate(Gameplay, path, GameWindow.Width, GameWindow.Height).Inside(margin: 8))
            .ToArray();
        var empty = TemplateLayout.ImageColor(Gameplay, "RectTrans_MainImageRoot/FrameA");
        var background = TemplateLayout.ImageColor(Gameplay, "Background");

        var play = GameWindow.ScreenCentre(GameWindow.Find(GameWindow.RequireUI("menu"), "Panel/PlayButton"));
        game.Host.Pointer.MoveTo(play);
        game.Host.Step();
        game.Host.Pointer.Press(play);
        game.Host.Step();
        game.Host.Pointer.Release(play);

        // Every frame from the one that opens the play screen until its pictures have been drawable
        // for longer than any fade-in.
        var frames = new List<(Picture Shot, bool Decoding)>();
        var folder = Directory.CreateTempSubdirectory("zelvo-panels-").FullName;
        var drawable = 0;
        for (var frame = 0; drawable < 40 && frame < 2000; frame++)
        {
            var shot = game.Shoot(Path.Combine(folder, "frame.png"));
            if (GameWindow.OpenUI(GamePlayUICtrl.UIName) is null)
            {
                Assert.True(frames.Count == 0, "the play screen closed");
                continue;
            }

            var screen = GameWindow.PlayScreen();
            var decoding = screen.img_a!.Sprite!.Texture.IsDecoding || screen.img_b!.Sprite!.Texture.IsDecoding;
            frames.Add((shot, decoding));
            drawable += decoding ? 0 : 1;
        }

        Directory.Delete(folder, recursive: true);
        Assert.True(frames.Count > 0 && frames[0].Decoding, "the pictures were decoded before the play screen's first frame: the fixture shows nothing");
        for (var i = 0; i < frames.Count; i++)
        {
            foreach (var (x0, y0, x1, y1) in panels)
            {
                var area = (x1 - x0) * (y1 - y0);
                var emptyShare = frames[i].Shot.Count(x0, y0, x1, y1, c => Picture.Near(c, empty, 12)) / (double)area;
                Assert.True(emptyShare < 0.5, $"frame {i} after Play (pictures decoding: {frames[i].Decoding}) shows {emptyShare:P0} of a picture panel in the empty panel's colour");
            }
        }

        // The last frame shows the pictures themselves: neither the panel nor the screen behind it.
        foreach (var (x0, y0, x1, y1) in panels)
        {
            var area = (x1 - x0) * (y1 - y0);
            var last = frames[^1].Shot;
            var plain = last.Count(x0, y0, x1, y1, c => Picture.Near(c, empty, 12) || Picture.Near(c, background, 12)) / (double)area;
            Assert.True(plain < 0.1, $"the last frame shows {plain:P0} of a picture panel without its picture");
        }
    }

    // The game's only group: group 1's pictures at four times their size (so four times the pixels
    // on each side to decode), with its differences.
    private static void LargePictures(string content)
    {
        var groups = Path.Combine(content, "Assets", "Arts", "GameImages");
        var large = Directory.CreateDirectory(Path.Combine(groups, Group)).FullName;
        File.Copy(Path.Combine(groups, "1", GamePlayUICtrl.InfoFile), Path.Combine(large, GamePlayUICtrl.InfoFile));
        foreach (var file in new[] { GamePlayUICtrl.PictureAFile, GamePlayUICtrl.PictureBFile })
        {
            var image = RaylibApi.LoadImage(Path.Combine(groups, "1", file));
            RaylibApi.ImageResize(ref image, image.Width * 4, image.Height * 4);
            Assert.True(RaylibApi.ExportImage(image, Path.Combine(large, file)), "the large picture could not be written");
            RaylibApi.UnloadImage(image);
        }

        File.WriteAllText(Path.Combine(content, "Assets", "Game", "Lua", "picture_groups.lua.txt"), $"return {{ \"{Group}\" }}\n");
    }
}
