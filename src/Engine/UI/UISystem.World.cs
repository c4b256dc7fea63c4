using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

public sealed partial class UISystem
{
    private readonly List<SpriteRenderer> mSprites = new();
    private readonly List<(SpriteRenderer Sprite, float Distance)> mSpritesInView = new();

    // Set when something a world sprite draws may have changed since the draw list was built.
    // World objects are few, so any transform change anywhere counts while there are any.
    private bool mWorldDirty;

    /// <summary>A world sprite was enabled.</summary>
    internal void AddSprite(SpriteRenderer sprite)
    {
        if (!mSprites.Contains(sprite))
        {
            mSprites.Add(sprite);
            mWorldDirty = true;
        }
    }

    /// <summary>A world sprite was disabled.</summary>
    internal void RemoveSprite(SpriteRenderer sprite)
    {
        if (mSprites.Remove(sprite))
        {
            mWorldDirty = true;
        }
    }

    /// <summary>What a world sprite draws, or the light map table they are lit by, changed.</summary>
    internal void OnWorldChanged()
    {
        if (mSprites.Count > 0)
        {
            mWorldDirty = true;
        }
    }

    // The camera's world sprites, in their drawing order, through its view of the window.
    private void DrawWorld(Camera camera)
    {
        if (mSprites.Count == 0)
        {
            return;
        }

        var eye = camera.Transform.Position.Z;
        mSpritesInView.Clear();
        foreach (var sprite in mSprites)
        {
            if (camera.Shows(sprite.GameObject.Layer) && !EngineObject.IsNull(sprite.Sprite))
            {
                InsertInOrder(sprite, sprite.Transform.Position.Z - eye);
            }
        }

        var worldToScreen = camera.WorldToScreenMatrix(mHost.Screen);
        var lightmaps = mHost.Scenes.Lightmaps;
        foreach (var (renderer, _) in mSpritesInView)
        {
            try
            {
                Draw(renderer, worldToScreen, lightmaps);
            }
            catch (Exception e)
            {
                mReport(e, renderer);
            }
        }

        mSpritesInView.Clear();
    }

    // Stable: among equals, the one enabled first stays first.
    private void InsertInOrder(SpriteRenderer sprite, float distance)
    {
        var at = mSpritesInView.Count;
        while (at > 0 && DrawsAfter(mSpritesInView[at - 1], sprite, distance))
        {
            at--;
        }

        mSpritesInView.Insert(at, (sprite, distance));
    }

    private static bool DrawsAfter((SpriteRenderer Sprite, float Distance) drawn, SpriteRenderer sprite, float distance) =>
        drawn.Sprite.SortingOrder != sprite.SortingOrder ? drawn.Sprite.SortingOrder > sprite.SortingOrder : drawn.Distance < distance;

    private void Draw(SpriteRenderer renderer, in Matrix4x4 worldToScreen, Rendering.Lighting.LightmapTable lightmaps)
    {
        var sprite = renderer.Sprite!;
        var texture = sprite.Texture;
        var size = renderer.Size;
        if (EngineObject.IsNull(texture) || texture.Width <= 0 || texture.Height <= 0 || size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var local = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        var screenRect = GraphicGeometry.Bounds(local, renderer.Transform.LocalToWorld * worldToScreen);
        var source = sprite.Rect;
        var uv = new Rect(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
        if (renderer.LightmapIn(lightmaps) is { } lightmap)
        {
            DrawList.AddLitQuad(screenRect, texture, uv, renderer.Color, lightmap, renderer.LightmapRegion);
        }
        else
        {
            DrawList.AddQuad(screenRect, texture, uv, renderer.Color);
        }
    }
}
