using Zelvo.Engine.Hosting;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Miravel.Games;

// The picture panels' first frames. A group shown while its pictures still decode in the background
// (the first group: it is loaded as the screen opens) cannot draw them for a frame or two, and its
// frames ("FrameA", "FrameB") would show as empty panels meanwhile. So the frames are held
// transparent until both pictures can be drawn, then fade in over PanelFadeSeconds together with
// the pictures, which the desktop backend fades in over as long when it had to leave them out.
public sealed partial class GamePlayUICtrl
{
    /// <summary>How long the picture frames take to fade in once their pictures can be drawn, in seconds.</summary>
    public const float PanelFadeSeconds = 0.25f;

    private readonly List<(Image Frame, Color Colour)> mFrames = [];
    private bool mPanelsHeld;

    // Seconds into the frames' fade-in, or -1 while none runs.
    private float mPanelFade = -1;

    private void FindPanelFrames()
    {
        foreach (var name in new[] { "FrameA", "FrameB" })
        {
            if (RectTrans_MainImageRoot?.Find(name)?.GameObject.GetComponent<Image>() is { } frame)
            {
                mFrames.Add((frame, frame.Color));
            }
        }
    }

    // After a group's pictures were put on screen.
    private void HoldPanelsWhileDecoding()
    {
        if (!PicturesDecoding())
        {
            return;
        }

        mPanelsHeld = true;
        mPanelFade = -1;
        SetFrameOpacity(0f);
    }

    // Every frame, paused or not: the pictures decode either way.
    private void UpdatePanels()
    {
        if (mPanelsHeld)
        {
            if (PicturesDecoding())
            {
                return;
            }

            mPanelsHeld = false;
            mPanelFade = 0f;
        }

        if (mPanelFade < 0f)
        {
            return;
        }

        mPanelFade += EngineHost.Current.Time.DeltaTime;
        var shown = Math.Min(1f, mPanelFade / PanelFadeSeconds);
        SetFrameOpacity(shown);
        if (shown >= 1f)
        {
            mPanelFade = -1f;
        }
    }

    private bool PicturesDecoding() =>
        img_a?.Sprite?.Texture.IsDecoding == true || img_b?.Sprite?.Texture.IsDecoding == true;

    private void SetFrameOpacity(float opacity)
    {
        foreach (var (frame, colour) in mFrames)
        {
            frame.Color = new Color(colour.R, colour.G, colour.B, colour.A * opacity);
        }
    }
}
