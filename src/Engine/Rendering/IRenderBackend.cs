using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// What a backend that draws adds beside <see cref="IEngineBackend"/>: the font measures text
/// layout uses, the decoder of pictures, and the consumer of each frame's <see cref="DrawList"/>.
/// </summary>
/// <remarks>
/// In the render phase the host brings the layout up to date, rebuilds the draw list when
/// anything visible changed, calls <see cref="Draw"/> with it, and then
/// <see cref="IEngineBackend.Render"/>. A backend that is not an <see cref="IRenderBackend"/> gets
/// no draw list, and text is measured with <see cref="HeadlessFontMetrics"/>.
/// </remarks>
public interface IRenderBackend
{
    /// <summary>The measures of the fonts the backend draws with; read once, when the host starts.</summary>
    IFontMetrics FontMetrics { get; }

    /// <summary>
    /// The decoder of the pictures the backend draws, with which every <see cref="Texture2D"/> made
    /// while the host runs starts decoding on the thread pool; null when the backend decodes nothing ahead.
    /// </summary>
    IPictureDecoder? PictureDecoder { get; }

    /// <summary>
    /// Told of each <see cref="Texture2D"/> that has started decoding with <see cref="PictureDecoder"/>,
    /// so the backend may upload it once decoded, before its first draw. Main thread.
    /// </summary>
    void OnTextureDecoding(Texture2D texture)
    {
    }

    /// <summary>
    /// Draws the frame: every command of <paramref name="drawList"/> in order, starting with a
    /// <see cref="DrawCommandKind.Clear"/> unless the window has no area. The list belongs to the
    /// engine and is reused next frame: keep nothing from it but what you copy. An unchanged frame
    /// hands over the same list with the same <see cref="DrawList.Version"/>; a texture or font
    /// destroyed since the list was built may still be in it and is skipped.
    /// </summary>
    void Draw(DrawList drawList);
}
