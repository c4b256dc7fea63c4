using Zelvo.Engine.Assets;
using RaylibApi = Raylib_cs.Raylib;
using RaylibImage = Raylib_cs.Image;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>Pixels raylib decoded, in raylib's native memory until disposed (or collected).</summary>
internal sealed class RaylibPicture : DecodedPicture
{
    private readonly RaylibPictureDecoder mDecoder;

    public RaylibPicture(RaylibPictureDecoder decoder, RaylibImage image)
        : base(image.Width, image.Height)
    {
        mDecoder = decoder;
        Image = image;
    }

    // A picture dropped without a dispose (a texture never drawn nor destroyed) must not keep its
    // native pixels for the life of the process; freeing them is safe on any thread.
    ~RaylibPicture() => Dispose();

    /// <summary>The decoded image; its pixels are freed once disposed.</summary>
    public RaylibImage Image { get; }

    /// <inheritdoc />
    protected override void ReleasePixels()
    {
        RaylibApi.UnloadImage(Image);
        mDecoder.OnReleased();
    }
}
