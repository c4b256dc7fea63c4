using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Scenes;

/// <summary>
/// Places a scene's objects where they fit: inside the picture, each clear of the others, in
/// layers (sky, clouds, buildings, the ground by depth, flying things in front).
/// </summary>
internal sealed class SceneBuilder(Prng random)
{
    public const int SkyLayer = 0;
    public const int CloudLayer = 1;
    public const int BuildingLayer = 2;
    public const int GroundLayer = 3;
    public const int FlyingLayer = 4;

    private readonly List<SceneItem> mItems = [];
    private readonly List<SceneItem> mSpares = [];
    private readonly List<Box> mTaken = [];

    public Prng Random { get; } = random;

    public Backdrops Backdrop { get; } = new(random);

    /// <summary>
    /// Puts an object of <paramref name="kind"/> with its anchor somewhere in <paramref name="area"/>
    /// where it overlaps nothing placed before; gives up (null) when no such spot turns up.
    /// A spare is kept aside for a picture that adds it.
    /// </summary>
    public SceneItem? Scatter(ItemKind kind, Box area, float minSize, float maxSize, Rgba colour, Rgba accent, int layer, bool spare = false)
    {
        for (var attempt = 0; attempt < 60; attempt++)
        {
            var position = new Vector2(Random.Range(area.Left, area.Right), Random.Range(area.Top, area.Bottom));
            var item = Make(kind, position, Random.Range(minSize, maxSize) * Depth(area, position, layer), colour, accent, layer, Random.Chance(0.5f));
            var bounds = item.Bounds;
            if (bounds.Left < 4 || bounds.Top < 4 || bounds.Right > Scene.Width - 4 || bounds.Bottom > Scene.Height - 4)
            {
                continue;
            }

            if (mTaken.Exists(taken => taken.Intersects(bounds.Grow(6))))
            {
                continue;
            }

            mTaken.Add(bounds);
            (spare ? mSpares : mItems).Add(item);
            return item;
        }

        return null;
    }

    /// <summary>
    /// Puts an object exactly at <paramref name="position"/>, whatever it overlaps; drawn in
    /// <paramref name="order"/> within its layer (by default, by its anchor's height).
    /// </summary>
    public SceneItem Put(ItemKind kind, Vector2 position, float size, Rgba colour, Rgba accent, int layer, float? order = null)
    {
        var item = Make(kind, position, size, colour, accent, layer, mirrored: false) with { Order = order ?? position.Y };
        mTaken.Add(item.Bounds);
        mItems.Add(item);
        return item;
    }

    /// <summary>A house standing on <paramref name="groundY"/>, with two windows, a door and maybe a chimney.</summary>
    public void House(float x, float groundY, float size, Rgba wall, Rgba roof, Rgba glass, Rgba door, bool chimney)
    {
        Put(ItemKind.House, new(x, groundY), size, wall, roof, BuildingLayer);
        if (chimney)
        {
            // Behind the roof, so only its top shows above it.
            var side = Random.Chance(0.5f) ? 1 : -1;
            Put(ItemKind.Chimney, new(x + side * 34 * size, groundY - 108 * size), size, Rgba.Hex("#a5533b"), Rgba.Hex("#a5533b"), BuildingLayer, groundY - 0.5f);
        }

        var frame = roof.Lighter(0.2f);
        var doorSide = Random.Chance(0.5f) ? 1 : -1;
        Put(ItemKind.Door, new(x + doorSide * 28 * size, groundY), size, door, door, BuildingLayer, groundY + 0.01f);
        Put(ItemKind.Window, new(x - doorSide * 28 * size, groundY - 54 * size), size, glass, frame, BuildingLayer, groundY + 0.02f);
        Put(ItemKind.Window, new(x, groundY - 114 * size), size * 0.8f, glass, frame, BuildingLayer, groundY + 0.03f);
    }

    /// <summary>
    /// Depth by scale: things standing on the ground look smaller the farther back (higher up) they
    /// stand in their area, from 0.82 at its back to 1.12 at its front.
    /// </summary>
    private static float Depth(Box area, Vector2 position, int layer) =>
        layer == GroundLayer && area.Height > 20 ? 0.82f + 0.3f * (position.Y - area.Top) / area.Height : 1f;

    public Scene Build(string theme) => new(theme, Backdrop.Layers, mItems, mSpares);

    private static SceneItem Make(ItemKind kind, Vector2 position, float size, Rgba colour, Rgba accent, int layer, bool mirrored) =>
        new(kind, position, size, colour, accent, layer, position.Y, mirrored);
}
