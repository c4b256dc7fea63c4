using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Benchmarks;

/// <summary>
/// A frame of a canvas with 500 graphics (50 panels of 8 images, a sliced frame and a text) drawn
/// through the recording backend: still (the target is under 0.5 ms and 0 bytes); with one of its
/// images moving every frame, which lays that canvas out again and rebuilds the draw list; with a
/// world object (under no canvas) moving every frame, which must cost what a still frame costs;
/// and with an image moving on a second, small canvas, which leaves the large one's layout alone.
/// </summary>
[MemoryDiagnoser]
public class UILayoutBenchmark
{
    private EngineHost mHost = null!;
    private RectTransform mMoving = null!;
    private Transform mWorldObject = null!;
    private RectTransform mOnSmallCanvas = null!;
    private int mFrame;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new EngineHost(new EngineHostOptions { Backend = new RecordingRenderBackend() });
        UIBenchmarkScene.Build(mHost, panels: 50);
        mMoving = UIBenchmarkScene.FirstImage!;
        mWorldObject = new GameObject("World").Transform;
        new GameObject("WorldChild").Transform.SetParent(mWorldObject);

        var hud = new GameObject("Hud");
        hud.AddComponent<Canvas>().SortingOrder = 1;
        var badge = new GameObject("Badge").AddComponent<RectTransform>();
        badge.SetParent(hud.Transform, worldPositionStays: false);
        badge.GameObject.AddComponent<Image>();
        mOnSmallCanvas = badge;
        mHost.Step(10, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // How many layout passes the run made: the world object's frames add none.
        Console.WriteLine($"// UI layout passes: {mHost.UI.LayoutPasses}");
        mHost.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => mHost.Step();

    [Benchmark]
    public void FrameWithOneImageMoving()
    {
        mMoving.AnchoredPosition = new Vector2(++mFrame % 2, 0);
        mHost.Step();
    }

    [Benchmark]
    public void FrameWithAWorldObjectMoving()
    {
        mWorldObject.LocalPosition = new Vector3(++mFrame % 2, 0, 0);
        mHost.Step();
    }

    [Benchmark]
    public void FrameWithOneImageMovingOnASmallCanvas()
    {
        mOnSmallCanvas.AnchoredPosition = new Vector2(++mFrame % 2, 0);
        mHost.Step();
    }
}

/// <summary>The canvas both UI benchmarks use.</summary>
internal static class UIBenchmarkScene
{
    public static RectTransform? FirstImage { get; private set; }

    /// <summary>Builds <paramref name="panels"/> panels of ten graphics each under a scaled overlay canvas.</summary>
    public static Canvas Build(EngineHost host, int panels)
    {
        host.Screen.Resize(1920, 1080);
        var texture = new Texture2D("atlas", Png(256, 256));
        var frame = new Sprite(texture, new Zelvo.Engine.Mathematics.Rect(0, 0, 64, 64)) { Border = new Vector4(16) };
        var icon = new Sprite(texture, new Zelvo.Engine.Mathematics.Rect(64, 0, 64, 64));

        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<GraphicRaycaster>();

        for (var p = 0; p < panels; p++)
        {
            var panel = Box(canvas.Transform, $"panel{p}", (p % 10) * 128, (p / 10) * 144, 120, 136);
            var background = panel.GameObject.AddComponent<Image>();
            background.Sprite = frame;
            background.Type = ImageType.Sliced;
            for (var i = 0; i < 8; i++)
            {
                var image = Box(panel, $"icon{i}", (i % 4) * 30, 20 + ((i / 4) * 30), 28, 28).GameObject.AddComponent<Image>();
                image.Sprite = icon;
                FirstImage ??= image.RectTransform;
            }

            var label = Box(panel, "label", 0, 0, 120, 20).GameObject.AddComponent<Text>();
            label.FontSize = 14;
            label.Content = $"第{p}关 score 1200";
        }

        return canvas;
    }

    private static RectTransform Box(Transform parent, string name, float x, float y, float width, float height)
    {
        var rect = new GameObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    // Only the header is read: a PNG signature and its IHDR chunk.
    private static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}
