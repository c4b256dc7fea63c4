/*
 * Composes the picture scenes, one method per theme, reached through the table All. A composer
 * makes a SceneBuilder, lists the backdrop, places the objects, then the spares, and calls Build.
 * Call order matters: Scatter avoids whatever was placed before, while Put and House check
 * nothing, so fixed buildings come before the things that must keep clear of them. What lies in
 * front is decided later by layer and anchor height, not by call order. The composer, builder and
 * backdrop share one random source, so adding, removing or moving a call that draws from it
 * changes what the later ones get.
 */
using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Scenes;

/// <summary>The scenes the groups are drawn from, one composer per theme.</summary>
internal static class Themes
{
    /// <summary>
    /// Palettes for random.Pick, which gives houses, cats, flowers and other objects their varied
    /// colours. Adding or removing an entry can change the picks in the scenes that use the
    /// palette.
    /// </summary>
    private static readonly Rgba[] sWalls = [.. new[] { "#f6e7c1", "#f2c6a0", "#cfe3f0", "#f7d6e0", "#e6e1f5", "#fbe3a6" }.Select(Rgba.Hex)];
    private static readonly Rgba[] sRoofs = [.. new[] { "#c0392b", "#8e4b32", "#3c5a8a", "#6b4f8a", "#2f7d5b" }.Select(Rgba.Hex)];
    private static readonly Rgba[] sDoors = [.. new[] { "#7a4a2b", "#3e6db5", "#2f8f5b", "#b0413e" }.Select(Rgba.Hex)];
    private static readonly Rgba[] sVivid = [.. new[] { "#e74c3c", "#f39c12", "#f1c40f", "#2ecc71", "#3498db", "#9b59b6", "#e84393", "#1abc9c" }.Select(Rgba.Hex)];
    private static readonly Rgba[] sCats = [.. new[] { "#f0a04b", "#8d8d99", "#3a3440", "#f3efe6" }.Select(Rgba.Hex)];
    private static readonly Rgba sGlass = Rgba.Hex("#9fd3f0");
    /// <summary>
    /// Window glass for the two night scenes and the winter one; the daytime houses use sGlass.
    /// </summary>
    private static readonly Rgba sLitGlass = Rgba.Hex("#ffd866");
    private static readonly Rgba sWool = Rgba.Hex("#f4f1ea");
    private static readonly Rgba sSheepFace = Rgba.Hex("#3b3440");
    private static readonly Rgba sYellow = Rgba.Hex("#f7d038");
    private static readonly Rgba sSunny = Rgba.Hex("#ffd23f");
    private static readonly Rgba sSunRays = Rgba.Hex("#ffab2e");
    private static readonly Rgba sCloudWhite = Rgba.Hex("#ffffff");
    private static readonly Rgba sGreen = Rgba.Hex("#5aae44");
    private static readonly Rgba sBark = Rgba.Hex("#8a5a36");

    /// <summary>The theme names, in the order groups take them.</summary>
    public static readonly IReadOnlyList<(string Name, Func<Prng, Scene> Compose)> All =
    [
        ("countryside", Countryside),
        ("beach", Beach),
        ("town", Town),
        ("night village", NightVillage),
        ("winter", Winter),
        ("farm", Farm),
        ("under the sea", UnderTheSea),
        ("park with kites", Park),
        ("autumn wood", Autumn),
        ("harbour at sunset", Harbour),
        ("lake", Lake),
        ("garden", Garden),
        ("mountain village", Mountains),
        ("festival", Festival),
        ("snowy night", SnowyNight),
    ];

    /// <summary>
    /// Shows the usual pattern: sun and clouds, then houses, then ground objects from large to
    /// small, then birds, then spares. The large ones choose while there is still room, and small
    /// flowers fit into what is left.
    /// </summary>
    private static Scene Countryside(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#5ab4ee"), Rgba.Hex("#cdeefc"), 380);
        b.Backdrop.Hills(330, Rgba.Hex("#8fcf6a"), 3, 90);
        b.Backdrop.Ground(400, Rgba.Hex("#6dbb4e"), Rgba.Hex("#84c95f"));
        Sun(b);
        Clouds(b, 3);
        // Put makes no overlap check, so the x ranges keep the houses apart. This one reaches at
        // most 300 + 74 * 1.05 + 1, about 379, and the next starts no further left than 560 - 74 *
        // 0.85 - 1, about 496.
        b.House(random.Range(200, 300), 420, 1.05f, random.Pick(sWalls), random.Pick(sRoofs), sGlass, random.Pick(sDoors), chimney: true);
        b.House(random.Range(560, 680), 405, 0.85f, random.Pick(sWalls), random.Pick(sRoofs), sGlass, random.Pick(sDoors), chimney: false);
        // Trees get their size from this range times the depth factor of SceneBuilder. At the
        // back, y 430, the smallest is 0.8 * 0.82 = 0.66; at the front, y 520, the largest is 0.95
        // * 1.12 = 1.06.
        Some(b, 3, ItemKind.Tree, new Box(60, 430, 820, 520), 0.8f, 0.95f, () => sGreen, () => sBark);
        Some(b, 2, ItemKind.Sheep, new Box(80, 500, 800, 600), 0.9f, 1.1f, () => sWool, () => sSheepFace);
        Some(b, 1, ItemKind.Cat, new Box(80, 540, 800, 640), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        // The bottom anchor of 650 leaves room for the box below it: 2 * 1.1 * 1.12 + 1 is about
        // 3.5, and Scatter turns down anything past 656.
        Some(b, 5, ItemKind.Flower, new Box(40, 540, 840, 650), 0.9f, 1.1f, () => random.Pick(sVivid), () => sYellow);
        Some(b, 2, ItemKind.Bird, new Box(80, 90, 800, 240), 1.0f, 1.2f, () => Rgba.Hex("#4a6fd1"), () => sYellow);
        // The flower's colour is picked here, before the first spare is scattered. A spare may be
        // of a kind the scene does not otherwise have, like this butterfly.
        Spares(b, (ItemKind.Bird, new Box(80, 90, 800, 240), 1.1f, Rgba.Hex("#e05a47")), (ItemKind.Flower, new Box(40, 540, 840, 650), 1f, random.Pick(sVivid)),
            (ItemKind.Sheep, new Box(80, 500, 800, 600), 1f, sWool), (ItemKind.Butterfly, new Box(80, 440, 800, 600), 1.1f, Rgba.Hex("#f39c12")));
        // The name is written again here and is not linked to the entry in All, so a renamed theme
        // has to be changed in both places.
        return b.Build("countryside");
    }

    private static Scene Beach(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#48a9e6"), Rgba.Hex("#d5f1fb"), 290);
        b.Backdrop.Water(300, 430, Rgba.Hex("#2a86c8"), Rgba.Hex("#4fc1e0"));
        b.Backdrop.Ground(430, Rgba.Hex("#f3d99b"), Rgba.Hex("#ecd08c"));
        Sun(b);
        Clouds(b, 2);
        // Boats fall under the ground layer, so the depth factor applies on the water too: a boat
        // at y 360 is drawn at 0.82 of its picked size and one at y 400 at 1.12.
        Some(b, 2, ItemKind.Boat, new Box(90, 360, 790, 400), 0.9f, 1.0f, () => random.Pick(sVivid), () => Rgba.Hex("#8a5a36"));
        Some(b, 2, ItemKind.Umbrella, new Box(90, 520, 790, 600), 0.9f, 0.95f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 3, ItemKind.Starfish, new Box(60, 470, 820, 640), 1.0f, 1.3f, () => Rgba.Hex("#ff7f50"), () => Rgba.White);
        Some(b, 2, ItemKind.Bird, new Box(80, 90, 800, 240), 1.0f, 1.2f, () => Rgba.Hex("#f4f4f4"), () => sYellow);
        // Spares use the same areas as the scene's own objects, so a starfish stays on the sand
        // and a boat on the water. The balloon is new to this scene and gets its own stretch of
        // sky.
        Spares(b, (ItemKind.Starfish, new Box(60, 470, 820, 640), 1.2f, Rgba.Hex("#e84393")), (ItemKind.Bird, new Box(80, 90, 800, 240), 1.1f, Rgba.Hex("#f4f4f4")),
            (ItemKind.Boat, new Box(90, 360, 790, 400), 0.9f, Rgba.Hex("#f1c40f")), (ItemKind.Balloon, new Box(80, 120, 800, 220), 1f, Rgba.Hex("#e74c3c")));
        return b.Build("beach");
    }

    private static Scene Town(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#6ec3f2"), Rgba.Hex("#e3f6fd"), 400);
        b.Backdrop.Ground(420, Rgba.Hex("#b9d98a"), Rgba.Hex("#a6cd74"));
        b.Backdrop.Road(470, 555);
        Clouds(b, 3);
        var x = random.Range(90, 120);
        // Four houses in a row. Steps of at least 200 are wider than the largest house, about 157
        // with its margin, and the last one ends at 120 + 3 * 215 + 79 = 844 at most, inside the
        // 880 wide picture. The step also runs after the last house, so one more random value is
        // used than the row needs.
        for (var i = 0; i < 4; i++, x += random.Range(200, 215))
        {
            // The first and third houses get a chimney. House draws an extra random value for the
            // side of a chimney, so changing this condition also shifts the values that follow.
            b.House(x, 440, random.Range(0.9f, 1.05f), random.Pick(sWalls), random.Pick(sRoofs), sGlass, random.Pick(sDoors), chimney: i % 2 == 0);
        }

        Some(b, 2, ItemKind.Car, new Box(80, 515, 800, 540), 0.9f, 1.0f, () => random.Pick(sVivid), () => Rgba.White);
        // This strip is 12 high. Depth scaling starts above a height of 20, so these trees keep
        // their picked size.
        Some(b, 2, ItemKind.Tree, new Box(60, 640, 820, 652), 0.8f, 0.9f, () => sGreen, () => sBark);
        Some(b, 1, ItemKind.Cat, new Box(80, 600, 800, 650), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Some(b, 4, ItemKind.Flower, new Box(40, 590, 840, 650), 0.9f, 1.0f, () => random.Pick(sVivid), () => sYellow);
        Some(b, 2, ItemKind.Bird, new Box(80, 70, 800, 180), 1.0f, 1.2f, () => Rgba.Hex("#4a6fd1"), () => sYellow);
        Some(b, 1, ItemKind.Balloon, new Box(80, 90, 800, 170), 0.95f, 1.0f, () => random.Pick(sVivid), () => Rgba.White);
        Spares(b, (ItemKind.Bird, new Box(80, 70, 800, 180), 1.1f, Rgba.Hex("#e05a47")), (ItemKind.Balloon, new Box(80, 90, 800, 170), 1f, Rgba.Hex("#9b59b6")),
            (ItemKind.Cat, new Box(80, 600, 800, 650), 0.95f, Rgba.Hex("#3a3440")), (ItemKind.Car, new Box(80, 515, 800, 540), 0.95f, Rgba.Hex("#2ecc71")));
        return b.Build("town");
    }

    /// <summary>
    /// The houses have fixed, muted colours instead of picks from sWalls and sRoofs, which are
    /// daytime colours.
    /// </summary>
    private static Scene NightVillage(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#0e1640"), Rgba.Hex("#34407a"), 390);
        // Small specks belong to the backdrop and are not SceneItems: they take up no room and
        // cannot become a difference. The larger stars below are objects and can.
        b.Backdrop.Speckles(70, new Box(0, 0, Scene.Width, 330), 0.8f, 1.8f, Rgba.Hex("#fff6c8"), Rgba.White);
        b.Backdrop.Hills(350, Rgba.Hex("#27405a"), 3, 80);
        b.Backdrop.Ground(410, Rgba.Hex("#2c5a44"), Rgba.Hex("#2a4f40"));
        // Scattered directly because its area and colours are particular to this scene. It is the
        // first object placed and its box fits anywhere in this area, so the first try succeeds.
        // The stars that follow keep clear of it.
        b.Scatter(ItemKind.Moon, new Box(620, 80, 800, 130), 1f, 1.1f, Rgba.Hex("#f8f1c8"), Rgba.White, SceneBuilder.SkyLayer);
        Some(b, 3, ItemKind.Star, new Box(60, 60, 800, 260), 1.6f, 1.9f, () => Rgba.Hex("#ffe66b"), () => Rgba.White);
        b.House(random.Range(160, 260), 430, 1.05f, Rgba.Hex("#8b89a8"), Rgba.Hex("#4a3d6b"), sLitGlass, Rgba.Hex("#5a3e2b"), chimney: true);
        b.House(random.Range(520, 640), 420, 0.9f, Rgba.Hex("#a08aa0"), Rgba.Hex("#3c4a7a"), sLitGlass, Rgba.Hex("#3e5a8a"), chimney: true);
        Some(b, 3, ItemKind.Pine, new Box(50, 440, 830, 540), 0.85f, 0.95f, () => Rgba.Hex("#1f5a3e"), () => Rgba.Hex("#1f5a3e"));
        Some(b, 2, ItemKind.Cat, new Box(80, 560, 800, 640), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Some(b, 2, ItemKind.Mushroom, new Box(60, 560, 820, 650), 0.9f, 1.1f, () => Rgba.Hex("#d8434a"), () => Rgba.White);
        Spares(b, (ItemKind.Star, new Box(60, 60, 800, 260), 1.8f, Rgba.Hex("#ffe66b")), (ItemKind.Cat, new Box(80, 560, 800, 640), 0.95f, Rgba.Hex("#f0a04b")),
            (ItemKind.Mushroom, new Box(60, 560, 820, 650), 1f, Rgba.Hex("#3498db")));
        return b.Build("night village");
    }

    /// <summary>
    /// The snow on the ground, hills and roof comes from pale colours given to the ordinary shapes,
    /// and the pines get white tips through their accent.
    /// </summary>
    private static Scene Winter(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#a9c6e0"), Rgba.Hex("#e8f0f7"), 380);
        b.Backdrop.Hills(330, Rgba.Hex("#f1f6fb"), 3, 90);
        b.Backdrop.Ground(400, Rgba.Hex("#e4edf6"), Rgba.Hex("#f4f8fc"));
        // Flakes cover the full picture but are part of the backdrop, and Render paints that
        // before the items. They therefore fall behind the house, trees and snowmen.
        b.Backdrop.Speckles(90, new Box(0, 0, Scene.Width, Scene.Height), 1.2f, 2.6f, Rgba.White);
        b.Scatter(ItemKind.Sun, new Box(90, 80, 190, 120), 0.75f, 0.8f, Rgba.Hex("#fff1b0"), Rgba.Hex("#ffe08a"), SceneBuilder.SkyLayer);
        Clouds(b, 2);
        b.House(random.Range(220, 320), 420, 1f, random.Pick(sWalls), Rgba.Hex("#f8fbff"), sLitGlass, random.Pick(sDoors), chimney: true);
        Some(b, 4, ItemKind.Pine, new Box(50, 430, 830, 540), 0.85f, 0.95f, () => Rgba.Hex("#2e7d57"), () => Rgba.White);
        // A snowman is 150 units tall, more than most ground objects, so its size range is lower.
        // At the front the largest comes to about 0.78 * 1.12 * 150 = 131 pixels.
        Some(b, 2, ItemKind.Snowman, new Box(80, 560, 800, 640), 0.72f, 0.78f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 2, ItemKind.Bird, new Box(80, 90, 800, 240), 1.0f, 1.2f, () => Rgba.Hex("#d9483b"), () => sYellow);
        // The spare pine gets its white tip from the accent table in Spares, matching the pines
        // placed above.
        Spares(b, (ItemKind.Snowman, new Box(80, 560, 800, 640), 0.75f, Rgba.Hex("#3498db")), (ItemKind.Bird, new Box(80, 90, 800, 240), 1.1f, Rgba.Hex("#d9483b")),
            (ItemKind.Pine, new Box(50, 430, 830, 540), 0.9f, Rgba.Hex("#2e7d57")));
        return b.Build("winter");
    }

    private static Scene Farm(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#62b8ec"), Rgba.Hex("#dff3fc"), 370);
        b.Backdrop.Hills(320, Rgba.Hex("#b4d66b"), 4, 70);
        b.Backdrop.Ground(390, Rgba.Hex("#8cc152"), Rgba.Hex("#a0cc63"));
        Sun(b);
        Clouds(b, 2);
        // The barn ends at 280 + 92 + 1 = 373 at the latest, which leaves it clear of the fence,
        // whose first panel starts at about 407.
        b.Put(ItemKind.Barn, new(random.Range(200, 280), 420), 1f, Rgba.Hex("#c0392b"), Rgba.Hex("#7b2a22"), SceneBuilder.BuildingLayer);
        // Panels are 120 wide, so a step of 122 sets them almost edge to edge at 470, 592, 714 and
        // 836. The last runs past the right edge, which Put allows and Scatter would not.
        for (var x = 470f; x < 840; x += 122)
        {
            b.Put(ItemKind.Fence, new(x, 440), 1f, Rgba.Hex("#f6f1e4"), Rgba.White, SceneBuilder.BuildingLayer);
        }

        Some(b, 2, ItemKind.Sheep, new Box(80, 500, 800, 600), 0.9f, 1.1f, () => sWool, () => sSheepFace);
        // The choice is made afresh for each hen, so white and brown ones mix. The accent is not
        // read when a hen is drawn.
        Some(b, 3, ItemKind.Hen, new Box(80, 520, 800, 640), 1.0f, 1.2f, () => random.Pick([Rgba.Hex("#f4f1ea"), Rgba.Hex("#b5651d")]), () => Rgba.White);
        Some(b, 1, ItemKind.Cat, new Box(80, 540, 800, 640), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Some(b, 3, ItemKind.Flower, new Box(40, 560, 840, 650), 0.9f, 1.0f, () => random.Pick(sVivid), () => sYellow);
        Spares(b, (ItemKind.Hen, new Box(80, 520, 800, 640), 1.1f, Rgba.Hex("#b5651d")), (ItemKind.Sheep, new Box(80, 500, 800, 600), 1f, sWool),
            (ItemKind.Bird, new Box(80, 90, 800, 240), 1.1f, Rgba.Hex("#4a6fd1")), (ItemKind.Flower, new Box(40, 560, 840, 650), 1f, Rgba.Hex("#9b59b6")));
        return b.Build("farm");
    }

    /// <summary>
    /// The only scene without sun, moon, clouds or buildings. Its sky call supplies the water,
    /// darker towards the bottom.
    /// </summary>
    private static Scene UnderTheSea(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#3fb2d9"), Rgba.Hex("#135c99"), 620);
        b.Backdrop.LightRays(5);
        b.Backdrop.Speckles(40, new Box(0, 0, Scene.Width, 560), 2f, 4f, new Rgba(255, 255, 255, 90));
        b.Backdrop.SeaFloor(575, Rgba.Hex("#e8d29a"));
        // Seaweed goes in the building layer, so fish and starfish pass in front of it, and the
        // depth factor leaves its size alone.
        Some(b, 4, ItemKind.Seaweed, new Box(40, 600, 840, 650), 0.9f, 1.1f, () => Rgba.Hex("#3fae5a"), () => Rgba.White);
        // Fish have no entry of their own in LayerOf and so count as ground objects. The depth
        // factor then works over the whole height of the water: fish near y 80 come out smaller
        // than those near y 500.
        Some(b, 6, ItemKind.Fish, new Box(80, 80, 800, 500), 1.0f, 1.3f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 3, ItemKind.Starfish, new Box(60, 600, 820, 640), 1.0f, 1.3f, () => random.Pick([Rgba.Hex("#ff7f50"), Rgba.Hex("#e84393")]), () => Rgba.White);
        // Bubbles are in the flying layer, in front of the fish. They are scattered last and are
        // small, so they fit into the gaps that remain.
        Some(b, 6, ItemKind.Bubble, new Box(40, 40, 840, 540), 1.0f, 1.6f, () => Rgba.White, () => Rgba.White);
        Spares(b, (ItemKind.Fish, new Box(80, 80, 800, 500), 1.1f, Rgba.Hex("#f1c40f")), (ItemKind.Fish, new Box(80, 80, 800, 500), 1.2f, Rgba.Hex("#e74c3c")),
            (ItemKind.Starfish, new Box(60, 600, 820, 640), 1.2f, Rgba.Hex("#f39c12")));
        return b.Build("under the sea");
    }

    private static Scene Park(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#4fb0f0"), Rgba.Hex("#d9f2ff"), 410);
        b.Backdrop.Hills(380, Rgba.Hex("#7cc95a"), 3, 60);
        b.Backdrop.Ground(430, Rgba.Hex("#64b347"), Rgba.Hex("#78c256"));
        Sun(b);
        Clouds(b, 2);
        // Kites go before balloons because the tail makes them 120 units tall and hard to fit in
        // later. Body and accent are picked separately and can come out the same.
        Some(b, 2, ItemKind.Kite, new Box(100, 80, 780, 230), 1.0f, 1.0f, () => random.Pick(sVivid), () => random.Pick(sVivid));
        Some(b, 3, ItemKind.Balloon, new Box(100, 110, 780, 300), 0.95f, 1.05f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 3, ItemKind.Tree, new Box(60, 450, 820, 500), 0.85f, 0.95f, () => sGreen, () => sBark);
        Some(b, 2, ItemKind.Bush, new Box(60, 520, 820, 600), 0.9f, 1.0f, () => Rgba.Hex("#3f8f3a"), () => Rgba.Hex("#e84393"));
        Some(b, 4, ItemKind.Flower, new Box(40, 560, 840, 650), 0.9f, 1.0f, () => random.Pick(sVivid), () => sYellow);
        // Butterflies belong to the flying layer, so they are drawn after the trees and bushes
        // although their area overlaps theirs. They still keep clear of what is already placed.
        Some(b, 2, ItemKind.Butterfly, new Box(80, 440, 800, 600), 1.0f, 1.2f, () => random.Pick(sVivid), () => sYellow);
        Spares(b, (ItemKind.Balloon, new Box(100, 110, 780, 300), 1f, Rgba.Hex("#e84393")), (ItemKind.Butterfly, new Box(80, 440, 800, 600), 1.1f, Rgba.Hex("#3498db")),
            (ItemKind.Flower, new Box(40, 560, 840, 650), 1f, Rgba.Hex("#e74c3c")));
        return b.Build("park with kites");
    }

    private static Scene Autumn(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#f2b35e"), Rgba.Hex("#fbe5b8"), 380);
        b.Backdrop.Hills(340, Rgba.Hex("#c58a3f"), 3, 80);
        b.Backdrop.Ground(400, Rgba.Hex("#a9763a"), Rgba.Hex("#b98a48"));
        // The leaves on the ground use the same three colours as the trees below. Change them
        // together to keep the wood in one tone.
        b.Backdrop.Speckles(60, new Box(0, 420, Scene.Width, Scene.Height), 2f, 4f, Rgba.Hex("#e2572b"), Rgba.Hex("#f0a030"), Rgba.Hex("#c9361f"));
        Sun(b);
        Clouds(b, 2);
        b.House(random.Range(560, 700), 420, 0.95f, Rgba.Hex("#f6e7c1"), Rgba.Hex("#8e4b32"), sGlass, Rgba.Hex("#7a4a2b"), chimney: true);
        // With a count of 4, up to six trees are tried. The house is already placed, so they
        // settle around it.
        Some(b, 4, ItemKind.Tree, new Box(60, 440, 820, 560), 0.8f, 0.95f, () => random.Pick([Rgba.Hex("#e2572b"), Rgba.Hex("#f0a030"), Rgba.Hex("#c9361f")]), () => sBark);
        Some(b, 3, ItemKind.Mushroom, new Box(60, 570, 820, 650), 1.0f, 1.2f, () => Rgba.Hex("#d8434a"), () => Rgba.White);
        Some(b, 1, ItemKind.Cat, new Box(80, 560, 800, 640), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Some(b, 2, ItemKind.Bird, new Box(80, 90, 800, 240), 1.0f, 1.2f, () => Rgba.Hex("#6b4f8a"), () => sYellow);
        // The bush has no counterpart among the scene's own objects. Its area starts at y 560, in
        // the band the mushrooms use.
        Spares(b, (ItemKind.Mushroom, new Box(60, 570, 820, 650), 1.1f, Rgba.Hex("#8e44ad")), (ItemKind.Bird, new Box(80, 90, 800, 240), 1.1f, Rgba.Hex("#3498db")),
            (ItemKind.Bush, new Box(60, 560, 820, 640), 0.9f, Rgba.Hex("#c9361f")));
        return b.Build("autumn wood");
    }

    private static Scene Harbour(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#5b3f8c"), Rgba.Hex("#ffa46b"), 330);
        b.Backdrop.Water(340, 560, Rgba.Hex("#3b4f8f"), Rgba.Hex("#2d3d73"));
        b.Backdrop.Ground(560, Rgba.Hex("#8a6a4a"), Rgba.Hex("#9c7b57"));
        // A low, reddish sun near the middle replaces the usual corner sun. It is placed first, so
        // clouds and birds keep away from it.
        b.Scatter(ItemKind.Sun, new Box(360, 200, 520, 240), 0.8f, 0.9f, Rgba.Hex("#ff7b42"), Rgba.Hex("#ffc15e"), SceneBuilder.SkyLayer);
        // The only scene that passes a cloud colour; the pink suits the sunset sky.
        Clouds(b, 2, Rgba.Hex("#f7c6d9"));
        Some(b, 3, ItemKind.Boat, new Box(90, 400, 790, 520), 0.9f, 1.0f, () => random.Pick(sVivid), () => Rgba.Hex("#6b3e26"));
        // Boats and ducks share nearly the same water. The larger boats are placed first, and the
        // ducks take the spaces between them.
        Some(b, 2, ItemKind.Duck, new Box(90, 410, 790, 530), 1.0f, 1.2f, () => Rgba.Hex("#f4f1ea"), () => Rgba.Hex("#f2a22c"));
        Some(b, 2, ItemKind.Bird, new Box(80, 80, 800, 200), 1.0f, 1.2f, () => Rgba.Hex("#f4f4f4"), () => sYellow);
        Some(b, 1, ItemKind.Cat, new Box(80, 620, 800, 645), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Spares(b, (ItemKind.Duck, new Box(90, 410, 790, 530), 1.1f, Rgba.Hex("#f1c40f")), (ItemKind.Bird, new Box(80, 80, 800, 200), 1.1f, Rgba.Hex("#f4f4f4")),
            (ItemKind.Boat, new Box(90, 400, 790, 520), 0.9f, Rgba.Hex("#f1c40f")));
        return b.Build("harbour at sunset");
    }

    private static Scene Lake(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#72c2ef"), Rgba.Hex("#e7f7fd"), 350);
        b.Backdrop.Hills(300, Rgba.Hex("#7fbf5f"), 3, 80);
        b.Backdrop.Ground(370, Rgba.Hex("#78c05a"), Rgba.Hex("#8ccc6a"));
        // The areas for ducks and the boat below have to stay within this water. Taking 330 and 95
        // as half-axes around (440, 500), the duck area's worst corner, (200, 560), gives 0.53 +
        // 0.40 = 0.93, which is under 1 and so inside.
        b.Backdrop.Lake(new Vector2(440, 500), 330, 95, Rgba.Hex("#4aa3df"));
        Sun(b);
        Clouds(b, 3);
        Some(b, 3, ItemKind.Duck, new Box(200, 450, 680, 560), 1.0f, 1.2f, () => random.Pick([Rgba.Hex("#f4f1ea"), Rgba.Hex("#f1c40f")]), () => Rgba.Hex("#f2a22c"));
        Some(b, 1, ItemKind.Boat, new Box(250, 470, 630, 520), 0.85f, 0.9f, () => random.Pick(sVivid), () => Rgba.Hex("#8a5a36"));
        // The strip is exactly 20 high, and depth scaling needs more than 20, so the trees keep
        // their picked size. Their anchors lie above those of the ducks and the boat, so they are
        // drawn behind them.
        Some(b, 3, ItemKind.Tree, new Box(60, 390, 820, 410), 0.8f, 0.9f, () => sGreen, () => sBark);
        // Flowers start at y 610, below the lake's lower edge at 595.
        Some(b, 3, ItemKind.Flower, new Box(40, 610, 840, 652), 0.9f, 1.0f, () => random.Pick(sVivid), () => sYellow);
        Some(b, 1, ItemKind.Butterfly, new Box(80, 600, 800, 630), 1.0f, 1.2f, () => random.Pick(sVivid), () => sYellow);
        Spares(b, (ItemKind.Duck, new Box(200, 450, 680, 560), 1.1f, Rgba.Hex("#f4f1ea")), (ItemKind.Bird, new Box(80, 90, 800, 220), 1.1f, Rgba.Hex("#e05a47")),
            (ItemKind.Flower, new Box(40, 610, 840, 652), 1f, Rgba.Hex("#9b59b6")));
        return b.Build("lake");
    }

    private static Scene Garden(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#8fd0f5"), Rgba.Hex("#eaf8ff"), 300);
        b.Backdrop.Ground(330, Rgba.Hex("#5fae45"), Rgba.Hex("#7cc25a"));
        Sun(b);
        Clouds(b, 2);
        // Seven panels, at 62, 184 and so on up to 794, form a fence along the back. They are
        // placed before the bushes and butterflies, which then avoid them.
        for (var x = 62f; x < 880; x += 122)
        {
            b.Put(ItemKind.Fence, new(x, 340), 1f, Rgba.Hex("#f6f1e4"), Rgba.White, SceneBuilder.BuildingLayer);
        }

        Some(b, 3, ItemKind.Bush, new Box(60, 400, 820, 440), 1.0f, 1.1f, () => Rgba.Hex("#3f8f3a"), () => random.Pick(sVivid));
        // The flowers are the main subject here, so they are larger and more are tried: a count of
        // 7 gives 11 tries. Those that find no room are left out.
        Some(b, 7, ItemKind.Flower, new Box(40, 470, 840, 650), 1.4f, 1.7f, () => random.Pick(sVivid), () => sYellow);
        Some(b, 2, ItemKind.Mushroom, new Box(60, 470, 820, 650), 1.2f, 1.4f, () => Rgba.Hex("#d8434a"), () => Rgba.White);
        Some(b, 3, ItemKind.Butterfly, new Box(80, 150, 800, 420), 1.2f, 1.4f, () => random.Pick(sVivid), () => sYellow);
        Spares(b, (ItemKind.Butterfly, new Box(80, 150, 800, 420), 1.3f, Rgba.Hex("#9b59b6")), (ItemKind.Flower, new Box(40, 470, 840, 650), 1.5f, Rgba.Hex("#e84393")),
            (ItemKind.Mushroom, new Box(60, 470, 820, 650), 1.3f, Rgba.Hex("#f39c12")));
        return b.Build("garden");
    }

    private static Scene Mountains(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#3f8fd8"), Rgba.Hex("#cfe9fa"), 390);
        b.Backdrop.Mountains(400, Rgba.Hex("#7f8fa8"), Rgba.White);
        b.Backdrop.Hills(390, Rgba.Hex("#79b956"), 4, 50);
        b.Backdrop.Ground(430, Rgba.Hex("#6aaa4a"), Rgba.Hex("#7cb95b"));
        Clouds(b, 2);
        // At most this house reaches 260 + 67 + 1 = 328, and the second starts at about 500, so
        // they cannot meet.
        b.House(random.Range(180, 260), 460, 0.9f, Rgba.Hex("#f6e7c1"), Rgba.Hex("#8e4b32"), sGlass, random.Pick(sDoors), chimney: true);
        b.House(random.Range(560, 660), 450, 0.8f, Rgba.Hex("#f2c6a0"), Rgba.Hex("#3c5a8a"), sGlass, random.Pick(sDoors), chimney: false);
        Some(b, 4, ItemKind.Pine, new Box(50, 470, 830, 560), 0.8f, 0.9f, () => Rgba.Hex("#2e7d57"), () => Rgba.Hex("#2e7d57"));
        Some(b, 2, ItemKind.Sheep, new Box(80, 560, 800, 640), 0.9f, 1.0f, () => sWool, () => sSheepFace);
        Some(b, 3, ItemKind.Flower, new Box(40, 590, 840, 650), 0.9f, 1.0f, () => random.Pick(sVivid), () => sYellow);
        Some(b, 2, ItemKind.Bird, new Box(80, 60, 800, 160), 1.0f, 1.2f, () => Rgba.Hex("#2b2233"), () => sYellow);
        // The spare sheep has the same colour as sSheepFace, so its wool and face match and it
        // stands out from the white ones.
        Spares(b, (ItemKind.Sheep, new Box(80, 560, 800, 640), 0.95f, Rgba.Hex("#3b3440")), (ItemKind.Bird, new Box(80, 60, 800, 160), 1.1f, Rgba.Hex("#e05a47")),
            (ItemKind.Balloon, new Box(100, 90, 780, 180), 1f, Rgba.Hex("#f39c12")));
        return b.Build("mountain village");
    }

    private static Scene Festival(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#ff9fb8"), Rgba.Hex("#ffe3c4"), 400);
        b.Backdrop.Ground(420, Rgba.Hex("#d9b98a"), Rgba.Hex("#e6c99c"));
        b.Backdrop.Bunting(20, Rgba.Hex("#e74c3c"), Rgba.Hex("#f1c40f"), Rgba.Hex("#3498db"), Rgba.Hex("#2ecc71"));
        var x = random.Range(120, 160);
        // Three houses, 280 to 300 apart. The last ends at 160 + 600 + 75 = 835 at most, so the
        // row stays in the picture without any check by Put.
        for (var i = 0; i < 3; i++, x += random.Range(280, 300))
        {
            b.House(x, 440, 1f, random.Pick(sWalls), random.Pick(sRoofs), sGlass, random.Pick(sDoors), chimney: false);
        }

        // Up to eight balloons are tried. Their strings can reach about y 337 and the roofs begin
        // at 287, so tries above a roof may fail and move elsewhere.
        Some(b, 5, ItemKind.Balloon, new Box(80, 110, 800, 250), 0.95f, 1.05f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 2, ItemKind.Cat, new Box(80, 520, 800, 640), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Some(b, 2, ItemKind.Umbrella, new Box(80, 540, 800, 640), 0.9f, 0.95f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 3, ItemKind.Flower, new Box(40, 560, 840, 650), 0.9f, 1.0f, () => random.Pick(sVivid), () => sYellow);
        Spares(b, (ItemKind.Balloon, new Box(80, 110, 800, 250), 1f, Rgba.Hex("#1abc9c")), (ItemKind.Balloon, new Box(80, 110, 800, 250), 1f, Rgba.Hex("#e84393")),
            (ItemKind.Cat, new Box(80, 520, 800, 640), 0.95f, Rgba.Hex("#3a3440")));
        return b.Build("festival");
    }

    private static Scene SnowyNight(Prng random)
    {
        var b = new SceneBuilder(random);
        b.Backdrop.Sky(Rgba.Hex("#151d4a"), Rgba.Hex("#4b5a93"), 390);
        b.Backdrop.Speckles(60, new Box(0, 0, Scene.Width, 330), 0.8f, 1.8f, Rgba.Hex("#fff6c8"));
        b.Backdrop.Hills(350, Rgba.Hex("#c9d6ea"), 3, 80);
        b.Backdrop.Ground(410, Rgba.Hex("#d8e2f0"), Rgba.Hex("#c6d3e8"));
        // A second set of specks, this time for falling snow: it is listed after the ground and
        // covers the whole picture, whereas the first set, the stars, stops at y 330.
        b.Backdrop.Speckles(70, new Box(0, 0, Scene.Width, Scene.Height), 1.2f, 2.4f, Rgba.White);
        // The moon keeps to the left and the stars' area starts at x 300, so they seldom compete
        // for the same sky.
        b.Scatter(ItemKind.Moon, new Box(90, 80, 260, 130), 1f, 1.1f, Rgba.Hex("#f8f1c8"), Rgba.White, SceneBuilder.SkyLayer);
        Some(b, 2, ItemKind.Star, new Box(300, 60, 800, 250), 1.6f, 1.9f, () => Rgba.Hex("#ffe66b"), () => Rgba.White);
        b.House(random.Range(520, 640), 430, 1.05f, Rgba.Hex("#8b89a8"), Rgba.Hex("#f8fbff"), sLitGlass, Rgba.Hex("#5a3e2b"), chimney: true);
        Some(b, 3, ItemKind.Pine, new Box(50, 440, 830, 540), 0.85f, 0.95f, () => Rgba.Hex("#1f5a3e"), () => Rgba.White);
        Some(b, 2, ItemKind.Snowman, new Box(80, 560, 800, 640), 0.72f, 0.78f, () => random.Pick(sVivid), () => Rgba.White);
        Some(b, 1, ItemKind.Cat, new Box(80, 560, 800, 640), 0.9f, 1.0f, () => random.Pick(sCats), () => Rgba.Hex("#fbe1c0"));
        Spares(b, (ItemKind.Star, new Box(300, 60, 800, 250), 1.8f, Rgba.Hex("#ffe66b")), (ItemKind.Snowman, new Box(80, 560, 800, 640), 0.75f, Rgba.Hex("#e74c3c")),
            (ItemKind.Cat, new Box(80, 560, 800, 640), 0.95f, Rgba.Hex("#f0a04b")));
        return b.Build("snowy night");
    }

    /// <summary>
    /// Picks the top left or top right corner with equal chance. The composers call it before
    /// placing anything else, and even the largest sun stays in the picture (90 - 61 * 0.9 - 1 is
    /// about 34), so the first try succeeds.
    /// </summary>
    private static void Sun(SceneBuilder b) =>
        b.Scatter(ItemKind.Sun, b.Random.Chance(0.5f) ? new Box(90, 80, 190, 120) : new Box(690, 80, 790, 120), 0.8f, 0.9f, sSunny, sSunRays, SceneBuilder.SkyLayer);

    /// <summary>
    /// Clouds are drawn from one colour, white unless the scene gives another. Drawing a cloud does
    /// not read the accent, so the white passed for it has no effect on the picture.
    /// </summary>
    private static void Clouds(SceneBuilder b, int count, Rgba? colour = null) =>
        Some(b, count, ItemKind.Cloud, new Box(90, 70, 790, 250), 0.85f, 1.0f, () => colour ?? sCloudWhite, () => sCloudWhite);

    /// <summary>
    /// About <paramref name="count"/> objects, and half as many again where there is room, scattered
    /// over <paramref name="area"/> (fewer when the area fills up).
    /// </summary>
    private static void Some(SceneBuilder b, int count, ItemKind kind, Box area, float minSize, float maxSize, Func<Rgba> colour, Func<Rgba> accent,
        int? layer = null)
    {
        // Integer division rounds the extra half up: a count of 1 gives 2 tries, 2 gives 3, 3
        // gives 5 and 4 gives 6.
        for (var i = 0; i < count + (count + 1) / 2; i++)
        {
            // The colour functions run once per object, so a random.Pick inside them gives each
            // object its own colour. They run before Scatter looks for a spot and use up random
            // values even when it finds none. A null result is ignored, which leaves the scene
            // with one object fewer.
            b.Scatter(kind, area, minSize, maxSize, colour(), accent(), layer ?? LayerOf(kind));
        }
    }

    /// <summary>
    /// The layer sets the drawing order and also whether depth scaling applies, which is for the
    /// ground layer only. A new kind lands there unless it is listed, so anything that flies or
    /// hangs in the sky needs an entry.
    /// </summary>
    private static int LayerOf(ItemKind kind) => kind switch
    {
        ItemKind.Sun or ItemKind.Moon or ItemKind.Star => SceneBuilder.SkyLayer,
        ItemKind.Cloud => SceneBuilder.CloudLayer,
        ItemKind.Bird or ItemKind.Balloon or ItemKind.Kite or ItemKind.Butterfly or ItemKind.Bubble => SceneBuilder.FlyingLayer,
        ItemKind.House or ItemKind.Barn or ItemKind.Fence or ItemKind.Seaweed => SceneBuilder.BuildingLayer,
        _ => SceneBuilder.GroundLayer,
    };

    /// <summary>Objects kept aside, each for a picture that adds it as a difference.</summary>
    private static void Spares(SceneBuilder b, params (ItemKind Kind, Box Area, float Size, Rgba Colour)[] spares)
    {
        // Spares go last, after the scene's own objects, so each fits beside them and beside the
        // other spares and can be added without covering anything.
        foreach (var (kind, area, size, colour) in spares)
        {
            // A spare is listed with its main colour alone; its second colour comes from its kind.
            // The values for flowers, sheep, cats and ducks are the ones the composers use, so a
            // spare blends in with its neighbours.
            var accent = kind switch
            {
                ItemKind.Flower => sYellow,
                ItemKind.Sheep => sSheepFace,
                ItemKind.Cat => Rgba.Hex("#fbe1c0"),
                ItemKind.Duck => Rgba.Hex("#f2a22c"),
                ItemKind.Boat => sBark,
                ItemKind.Bush => Rgba.Hex("#f1c40f"),
                ItemKind.Pine => Rgba.White,
                _ => Rgba.White,
            };
            // The size varies by up to 5 percent above the given one, 1.1 to 1.155 for example,
            // before any depth scaling. A spare that finds no spot is dropped, so a scene can end
            // up with fewer spares than were listed.
            b.Scatter(kind, area, size, size * 1.05f, colour, accent, LayerOf(kind), spare: true);
        }
    }
}
