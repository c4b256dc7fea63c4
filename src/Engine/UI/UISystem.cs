using Zelvo.Engine.Hosting;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>
/// The host's UI: the enabled canvases and cameras, the event system in use, the layout of what
/// they show and the frame's <see cref="DrawList"/>.
/// </summary>
public sealed class UISystem
{
    private readonly EngineHost mHost;
    private readonly Action<Exception, object?> mReport;
    private readonly IRenderBackend? mRenderer;

    internal UISystem(EngineHost host, Action<Exception, object?> report)
    {
        mHost = host;
        mReport = report;
        mRenderer = host.Backend as IRenderBackend;
        FontMetrics = mRenderer?.FontMetrics ?? HeadlessFontMetrics.Instance;
    }

    /// <summary>The measures text is laid out with: the render backend's, or the headless ones.</summary>
    public IFontMetrics FontMetrics { get; }

    /// <summary>The last frame's drawing.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Turns this frame's pointer changes into pointer events (input phase).</summary>
    internal void DispatchPointer()
    {
    }

    /// <summary>Brings the layout up to date and hands the draw list to the render backend (render phase).</summary>
    internal void Render()
    {
        if (mRenderer is null)
        {
            return;
        }

        var screen = mHost.Screen;
        DrawList.Reset(screen.Width, screen.Height);
        if (!screen.IsEmpty)
        {
            DrawList.AddClear(Color.Black);
        }

        mRenderer.Draw(DrawList);
    }
}
