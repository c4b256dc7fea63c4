using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Raylib;
using Zelvo.Engine.Rendering;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Benchmarks;

/// <summary>
/// One presented frame of the menu backdrop's drawing in a 1280 x 720 window: a wall over the
/// whole window and two picture frames, drawn plain, and multiplied by their regions of a light
/// map (one draw call each through the light map shader).
/// </summary>
/// <remarks>
/// Opens a hidden window, so it needs a display: run it under <c>xvfb-run -a</c>, where GL is a
/// software renderer and the fill of every pixel is paid on the CPU, as the figure then shows.
/// </remarks>
[MemoryDiagnoser]
public class LitSpriteFrameBenchmark
{
    private RaylibBackend mBackend = null!;
    private EngineHost mHost = null!;
    private DrawList mPlain = null!;
    private DrawList mLit = null!;

    [GlobalSetup]
    public void Setup()
    {
        mBackend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, TargetFps = 0, Hidden = true, Title = "bench" });
        mHost = new EngineHost(new EngineHostOptions { Backend = mBackend });
        var wall = new EngineTexture("wall", Png(1280, 720));
        var frame = new EngineTexture("frame", Png(280, 360));
        var light = new EngineTexture("light", Png(512, 384));
        mPlain = List(wall, frame, null);
        mLit = List(wall, frame, light);
        for (var i = 0; i < 3; i++)
        {
            Frame(mLit); // uploads and the shader's compile, outside the measure
            Frame(mPlain);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mHost.Dispose();
    }

    [Benchmark(Baseline = true, Description = "backdrop frame, unlit")]
    public void Plain() => Frame(mPlain);

    [Benchmark(Description = "backdrop frame, light-mapped")]
    public void Lit() => Frame(mLit);

    private void Frame(DrawList list)
    {
        mBackend.Draw(list);
        mBackend.Render(mHost);
    }

    private static DrawList List(EngineTexture wall, EngineTexture frame, EngineTexture? light)
    {
        var list = new DrawList();
        list.Reset(1280, 720);
        list.AddClear(Color.Black);
        (Rect Rect, Rect Region)[] quads =
        [
            (new Rect(-213, -120, 1707, 960), new Rect(0, 0, 1, 0.75f)),
            (new Rect(120, 267, 187, 240), new Rect(0.015625f, 0.78125f, 0.109375f, 0.1875f)),
            (new Rect(973, 267, 187, 240), new Rect(0.15625f, 0.78125f, 0.109375f, 0.1875f)),
        ];
        for (var i = 0; i < quads.Length; i++)
        {
            var texture = i == 0 ? wall : frame;
            if (light is null)
            {
                list.AddQuad(quads[i].Rect, texture, new Rect(0, 0, 1, 1), Color.White);
            }
            else
            {
                list.AddLitQuad(quads[i].Rect, texture, new Rect(0, 0, 1, 1), Color.White, light, quads[i].Region);
            }
        }

        return list;
    }

    private static unsafe byte[] Png(int width, int height)
    {
        var image = RaylibApi.GenImageGradientLinear(width, height, 45, Raylib_cs.Color.Orange, Raylib_cs.Color.DarkBlue);
        var size = 0;
        fixed (byte* type = ".png"u8)
        {
            var data = RaylibApi.ExportImageToMemory(image, (sbyte*)type, &size);
            var bytes = new Span<byte>(data, size).ToArray();
            RaylibApi.MemFree(data);
            RaylibApi.UnloadImage(image);
            return bytes;
        }
    }
}
