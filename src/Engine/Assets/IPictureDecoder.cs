namespace Zelvo.Engine.Assets;

/// <summary>
/// Turns an encoded picture (PNG or JPEG) into pixels a renderer can upload; a backend that draws
/// provides one (<see cref="Rendering.IRenderBackend.PictureDecoder"/>).
/// </summary>
/// <remarks>
/// Called on thread-pool threads, several at once, and on the main thread: a decode may touch
/// nothing but the bytes it is given and the pixels it makes.
/// </remarks>
public interface IPictureDecoder
{
    /// <summary>The pixels of <paramref name="encoded"/>, owned by the caller; null when the bytes are not a picture it can read.</summary>
    DecodedPicture? Decode(ReadOnlySpan<byte> encoded);
}
