namespace Zelvo.Engine.Assets;

/// <summary>
/// The pixels an <see cref="IPictureDecoder"/> made, held in memory of the decoder's choosing until
/// <see cref="Dispose"/>; the decoder's backend knows how to upload them.
/// </summary>
/// <remarks>One owner at a time; disposing is safe from any thread, and a second dispose does nothing.</remarks>
public abstract class DecodedPicture : IDisposable
{
    private int mReleased;

    /// <summary>Pixels of a picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    protected DecodedPicture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Releases the pixels.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref mReleased, 1) == 0)
        {
            ReleasePixels();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Frees the pixel memory; called once.</summary>
    protected abstract void ReleasePixels();
}
