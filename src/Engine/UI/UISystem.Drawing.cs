using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

public sealed partial class UISystem
{
    // The list opens with a clear, so no frame shows stale pixels: the first camera's own when it
    // clears with colour, black otherwise. Then each camera in depth order clears as it says and
    // draws its world sprites, then its canvases; overlay canvases come last. A canvas not laid out again since the last
    // list gives the commands it drew then.
    private void BuildDrawList()
    {
        var screen = mHost.Screen;
        DrawList.Reset(screen.Width, screen.Height);
        if (screen.IsEmpty)
        {
            return;
        }

        if (mSortedCameras.Count == 0 || mSortedCameras[0].ClearFlags != CameraClearFlags.Color)
        {
            DrawList.AddClear(Color.Black);
        }

        var next = 0;
        for (var group = 0; group < mSortedCameras.Count; group++)
        {
            var camera = mSortedCameras[group];
            if (camera.ClearFlags == CameraClearFlags.Color)
            {
                DrawList.AddClear(camera.BackgroundColor);
            }

            DrawWorld(camera);

            while (next < mBatches.Count && mBatches[next].Group == group)
            {
                Draw(mBatches[next++]);
            }
        }

        while (next < mBatches.Count)
        {
            Draw(mBatches[next++]);
        }
    }

    private void Draw(CanvasBatch batch)
    {
        if (!batch.Visible)
        {
            return;
        }

        if (batch.DrawnIsStale)
        {
            batch.Drawn.Reset(DrawList.Width, DrawList.Height);
            Draw(batch, batch.Drawn);
            batch.DrawnIsStale = false;
        }

        DrawList.AddRange(batch.Drawn.Commands);
    }

    private void Draw(CanvasBatch batch, DrawList drawList)
    {
        var window = new Rect(0, 0, drawList.Width, drawList.Height);
        var clipped = false;
        var clip = default(Rect);
        foreach (ref readonly var entry in batch.Entries)
        {
            if (entry.Clipped != clipped || (clipped && entry.Clip != clip))
            {
                if (clipped)
                {
                    drawList.PopClip(window);
                }

                if (entry.Clipped)
                {
                    drawList.PushClip(entry.Clip);
                }

                clipped = entry.Clipped;
                clip = entry.Clip;
            }

            try
            {
                entry.Graphic.DrawInto(drawList, new GraphicGeometry(entry.LocalRect, entry.LocalToScreen, batch.PixelPerfect, batch.UnitsPerSpritePixel, FontMetrics));
            }
            catch (Exception e)
            {
                mReport(e, entry.Graphic);
            }
        }

        if (clipped)
        {
            drawList.PopClip(window);
        }
    }

    /// <summary>Hit test in the reverse of draw order, over the batches <paramref name="only"/> hits (all with a raycaster when null).</summary>
    internal Graphic? Raycast(Vector2 screenPoint, GraphicRaycaster? only)
    {
        EnsureLayout();
        for (var b = mBatches.Count - 1; b >= 0; b--)
        {
            var batch = mBatches[b];
            var raycaster = batch.Raycaster;
            if (!batch.Visible || raycaster is null || (only is not null && !ReferenceEquals(raycaster, only)))
            {
                continue;
            }

            var entries = batch.Entries;
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                ref readonly var entry = ref entries[i];
                if (entry.Graphic.RaycastTarget && !(entry.Reversed && raycaster.IgnoreReversedGraphics)
                    && entry.ScreenRect.Contains(screenPoint) && (!entry.Clipped || entry.Clip.Contains(screenPoint)))
                {
                    return entry.Graphic;
                }
            }
        }

        return null;
    }
}
