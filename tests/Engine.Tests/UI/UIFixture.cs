using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

/// <summary>
/// A headless host with the recording backend and a 1920 x 1080 window, and helpers that build UI
/// objects placed by plain numbers: <see cref="Box"/> puts a rectangle at (x, y) from its parent's
/// lower-left corner, so under an unscaled overlay canvas its window pixels are the same numbers.
/// </summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Test = new TestHost(backend: Backend);
        Host.Screen.Resize(1920, 1080);
    }

    public TestHost Test { get; }

    public EngineHost Host => Test.Host;

    public RecordingRenderBackend Backend { get; } = new();

    /// <summary>A top-level canvas with a raycaster; overlay unless a camera is given.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Camera? camera = null)
    {
        var gameObject = new GameObject(name);
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.WorldCamera = camera;
        gameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An event system object.</summary>
    public EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A rectangle object under <paramref name="parent"/>: anchors and pivot at the lower-left corner.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float width, float height)
    {
        var gameObject = new GameObject(name);
        var rect = gameObject.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>A plain-colour image whose red channel is <paramref name="id"/> / 100, so draw commands can be told apart.</summary>
    public static Image Image(Component parent, string name, float id, float x, float y, float width, float height)
    {
        var image = Box(parent, name, x, y, width, height).GameObject.AddComponent<Image>();
        image.Color = new Color(id / 100f, 0, 0);
        return image;
    }

    /// <summary>Runs a frame.</summary>
    public void Step() => Host.Step();

    /// <summary>The ids (red × 100) of the quads of the last frame, in draw order.</summary>
    public List<int> QuadIds()
    {
        var ids = new List<int>();
        foreach (var command in Backend.Commands)
        {
            if (command.Kind == DrawCommandKind.Quad)
            {
                ids.Add((int)MathF.Round(command.Color.R * 100f));
            }
        }

        return ids;
    }

    /// <summary>The rectangles of the quads of the last frame, in draw order.</summary>
    public List<Rect> QuadRects() => Backend.CommandsOf(DrawCommandKind.Quad).ConvertAll(static c => c.Rect);

    public void Dispose() => Test.Dispose();
}
