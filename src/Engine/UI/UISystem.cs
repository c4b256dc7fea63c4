using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>
/// The host's UI: the enabled canvases and cameras, the event system in use, the layout of what
/// they show and the frame's <see cref="DrawList"/>.
/// </summary>
/// <remarks>
/// The layout (where every graphic lands on the window) is kept per sorting canvas (a root, or a
/// nested canvas with its own sorting) and redone only for the canvases that a change reached:
/// a transform, the active state, sibling order or parent of an object under a canvas, or the
/// state of a drawing component there, dirties that canvas (and the sorting canvases nested in
/// it); a change to an object under no canvas dirties none, unless canvases or cameras hang below
/// it. The screen, cameras and canvas scalers reach every canvas they affect. The draw list is
/// rebuilt only after such a pass, so a still UI costs a few comparisons per frame. Pointer events
/// are dispatched in the input phase against the current layout; drawing happens in the render
/// phase. Root canvases are placed over the window when anything they depend on changed, and also
/// whenever one of their placed values is read, so rectangles are right before any frame is drawn
/// (and in a host that draws none). Main thread only, like the objects it follows.
/// </remarks>
public sealed partial class UISystem : ITransformPlacer
{
    private readonly EngineHost mHost;
    private readonly Action<Exception, object?> mReport;
    private readonly IRenderBackend? mRenderer;
    private readonly List<Canvas> mCanvases = new();
    private readonly List<Camera> mCameras = new();
    private readonly List<EventSystem> mEventSystems = new();

    internal UISystem(EngineHost host, Action<Exception, object?> report)
    {
        mHost = host;
        mReport = report;
        mRenderer = host.Backend as IRenderBackend;
        FontMetrics = mRenderer?.FontMetrics ?? HeadlessFontMetrics.Instance;
    }

    /// <summary>The measures text is laid out with: the render backend's, or the headless ones.</summary>
    public IFontMetrics FontMetrics { get; }

    /// <summary>The last frame's drawing (built only when the backend draws).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The event system in use, or null.</summary>
    public EventSystem? EventSystem => mEventSystems.Count > 0 ? mEventSystems[0] : null;

    /// <summary>How many layout passes ran; a frame in which nothing changed runs none.</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>
    /// The topmost graphic hit at <paramref name="screenPoint"/> (window pixels from the lower-left
    /// corner) among the canvases with a raycaster, or null.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, only: null);

    internal void AddCanvas(Canvas canvas)
    {
        if (!mCanvases.Contains(canvas))
        {
            mCanvases.Add(canvas);
            OnCanvasStructureChanged(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (mCanvases.Remove(canvas))
        {
            canvas.Batch.ClearEntries();
            OnCanvasStructureChanged(canvas);
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!mCameras.Contains(camera))
        {
            mCameras.Add(camera);
            OnCameraChanged(camera);
        }
    }

    internal void RemoveCamera(Camera camera)
    {
        if (mCameras.Remove(camera))
        {
            OnCameraChanged(camera);
        }
    }

    internal void AddEventSystem(EventSystem eventSystem)
    {
        if (mEventSystems.Count > 0)
        {
            eventSystem.WarnNotCurrent(mEventSystems[0]);
        }

        mEventSystems.Add(eventSystem);
    }

    internal void RemoveEventSystem(EventSystem eventSystem) => mEventSystems.Remove(eventSystem);

    /// <summary>Turns this frame's pointer changes into pointer events (input phase).</summary>
    internal void DispatchPointer()
    {
        var changes = mHost.Pointer.Changes;
        for (var i = 0; i < changes.Count; i++)
        {
            // Looked up for each change: a handler may disable the event system in use.
            var eventSystem = EventSystem;
            if (eventSystem is null)
            {
                return;
            }

            try
            {
                eventSystem.Process(changes[i], this);
            }
            catch (Exception e)
            {
                mReport(e, eventSystem);
            }
        }
    }

    /// <summary>Brings the layout up to date and hands the draw list to the render backend (render phase).</summary>
    internal void Render()
    {
        if (mRenderer is null)
        {
            return;
        }

        EnsureLayout();
        if (mDrawnLayout != LayoutPasses || mWorldDirty)
        {
            BuildDrawList();
            mDrawnLayout = LayoutPasses;
            mWorldDirty = false;
        }

        mRenderer.Draw(DrawList);
    }
}
