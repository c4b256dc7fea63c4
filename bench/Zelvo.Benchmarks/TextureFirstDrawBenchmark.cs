using BenchmarkDotNet.Attributes;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Raylib;
using Zelvo.Engine.Raylib.Rendering;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Benchmarks;

/// <summary>
/// The main thread's part of the first draw of one 880 x 660 picture of the game: decoding and
/// uploading it there (as before pictures were decoded ahead), against uploading pixels decoded on
/// the thread pool since the texture was loaded. The decode alone is the work moved off the frame.
/// </summary>
/// <remarks>
/// Opens a hidden window, so it needs a display: run it under <c>xvfb-run -a</c> (software GL there,
/// so uploads cost more than on a graphics card). Every invocation draws a fresh texture, made and
/// (for the upload row) decoded in the unmeasured set-up, and destroyed after.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TextureFirstDrawBenchmark
{
    private RaylibBackend mBackend = null!;
    private TextureCache mTextures = null!;
    private byte[] mPng = null!;
    private EngineTexture? mTexture;

    [GlobalSetup]
    public void Setup()
    {
        mBackend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 240, TargetFps = 0, Hidden = true, Title = "bench" });
        mTextures = mBackend.Textures;
        mPng = PhotoLikePng(880, 660);
    }

    [GlobalCleanup]
    public void Cleanup() => mBackend.Dispose();

    [IterationSetup(Targets = [nameof(DecodeAndUpload), nameof(DecodeOnly)])]
    public void NewTexture() => mTexture = new EngineTexture("picture", mPng);

    [IterationSetup(Target = nameof(UploadDecodedAhead))]
    public void NewDecodedTexture()
    {
        NewTexture();
        var held = mTextures.Decoder.Held;
        mTexture!.Prepare(mTextures.Decoder);
        SpinWait.SpinUntil(() => mTextures.Decoder.Held > held);
    }

    [IterationCleanup]
    public void DestroyTexture() => EngineObject.DestroyImmediate(mTexture);

    [Benchmark(Baseline = true, Description = "first draw: decode + upload")]
    public bool DecodeAndUpload() => mTextures.Get(mTexture!) is not null;

    [Benchmark(Description = "first draw: upload of pixels decoded ahead")]
    public bool UploadDecodedAhead() => mTextures.Get(mTexture!) is not null;

    [Benchmark(Description = "decode alone (now on the thread pool)")]
    public int DecodeOnly()
    {
        using var picture = mTextures.Decoder.Decode(mTexture!.EncodedBytes.Span);
        return picture!.Width;
    }

    // Smooth noise in each channel, without alpha, compresses and decodes about as a photograph
    // does; a flat colour would flatter the decoder.
    private static unsafe byte[] PhotoLikePng(int width, int height)
    {
        var channels = new[] { (17, 29), (101, 7), (53, 211) }.Select(o => RaylibApi.GenImagePerlinNoise(width, height, o.Item1, o.Item2, 4f)).ToArray();
        var image = RaylibApi.GenImageColor(width, height, Raylib_cs.Color.Black);
        var target = (Raylib_cs.Color*)image.Data;
        for (var i = 0; i < width * height; i++)
        {
            target[i] = new Raylib_cs.Color(((byte*)channels[0].Data)[i * 4], ((byte*)channels[1].Data)[i * 4], ((byte*)channels[2].Data)[i * 4], (byte)255);
        }

        RaylibApi.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        var size = 0;
        fixed (byte* type = ".png"u8)
        {
            var data = RaylibApi.ExportImageToMemory(image, (sbyte*)type, &size);
            var bytes = new Span<byte>(data, size).ToArray();
            RaylibApi.MemFree(data);
            RaylibApi.UnloadImage(image);
            foreach (var channel in channels)
            {
                RaylibApi.UnloadImage(channel);
            }

            return bytes;
        }
    }
}
