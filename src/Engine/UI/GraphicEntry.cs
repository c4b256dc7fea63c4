using System.Numerics;
using Zelvo.Engine.Mathematics;

namespace Zelvo.Engine.UI;

/// <summary>A graphic as the last layout placed it: its rectangle, where it lands on the window and its clip.</summary>
internal struct GraphicEntry
{
    public Graphic Graphic;
    public Rect LocalRect;
    public Matrix4x4 LocalToScreen;
    public Rect ScreenRect;
    public Rect Clip;
    public bool Clipped;
    public bool Reversed;
}
