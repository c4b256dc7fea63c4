using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// Writes new pixels into a GPU texture made before, every mipmap level, without making its storage
/// again: under software OpenGL, making the storage of an 880 x 660 picture (its pages fresh from
/// the system) is most of an upload, several milliseconds, and the copy itself a tenth of one.
/// </summary>
/// <remarks>
/// Linux only (the GL library the window's context comes from, called directly: raylib has no call
/// for a mipmap level's pixels); elsewhere <see cref="IsAvailable"/> is false and textures are made
/// anew. Main thread only, with the window's context current.
/// </remarks>
internal static partial class TextureRefill
{
    private const string GL = "libGL.so.1";
    private const uint Texture2DTarget = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    private static bool sBroken;

    /// <summary>Whether textures can be refilled here.</summary>
    public static bool IsAvailable => OperatingSystem.IsLinux() && !sBroken;

    /// <summary>Whether <paramref name="texture"/> has the size, format and mipmap levels of <paramref name="image"/>, so it can take its pixels.</summary>
    public static bool Fits(RaylibTexture texture, Image image) =>
        texture.Width == image.Width && texture.Height == image.Height && texture.Mipmaps == image.Mipmaps
        && texture.Format == image.Format && image.Format == PixelFormat.UncompressedR8G8B8A8;

    /// <summary>Writes <paramref name="image"/>'s levels into <paramref name="texture"/> (which <see cref="Fits"/> it); false when the GL library cannot be called.</summary>
    public static unsafe bool Refill(RaylibTexture texture, Image image)
    {
        try
        {
            BindTexture(Texture2DTarget, texture.Id);
            var data = (byte*)image.Data;
            var (width, height) = (image.Width, image.Height);
            for (var level = 0; level < image.Mipmaps; level++)
            {
                TexSubImage2D(Texture2DTarget, level, 0, 0, width, height, Rgba, UnsignedByte, data);
                data += RaylibApi.GetPixelDataSize(width, height, image.Format);

                // The chain's sizes as the decoder made it: halved, never below one.
                width = Math.Max(1, width / 2);
                height = Math.Max(1, height / 2);
            }

            BindTexture(Texture2DTarget, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            sBroken = true;
            return false;
        }
    }

    [LibraryImport(GL, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport(GL, EntryPoint = "glTexSubImage2D")]
    private static unsafe partial void TexSubImage2D(uint target, int level, int xOffset, int yOffset, int width, int height, uint format, uint type, void* pixels);
}
