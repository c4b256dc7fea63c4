namespace Zelvo.Engine.Assets;

/// <summary>
/// One decode of a picture running on the thread pool. Its pixels go to the first <see cref="Take"/>
/// after it finished; a decode taken or closed before then releases its pixels itself when it ends.
/// </summary>
/// <remarks>
/// The worker only reads the bytes and makes the pixels; the hand-over is one atomic state change,
/// so the main thread never waits for it.
/// </remarks>
internal sealed class PictureDecode
{
    private const int Running = 0;
    private const int Finished = 1;
    private const int Closed = 2;

    private int mState;
    private DecodedPicture? mPixels;

    private PictureDecode()
    {
    }

    /// <summary>Starts decoding <paramref name="encoded"/> (left unchanged meanwhile) with <paramref name="decoder"/>.</summary>
    public static PictureDecode Start(IPictureDecoder decoder, byte[] encoded)
    {
        var decode = new PictureDecode();
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.decode.Run(state.decoder, state.encoded), (decode, decoder, encoded), preferLocal: false);
        return decode;
    }

    /// <summary>Whether the worker has not finished yet (any thread; the answer may be stale by the time it is read).</summary>
    public bool IsRunning => Volatile.Read(ref mState) == Running;

    /// <summary>
    /// Closes the decode: its pixels, owned by the caller, when it finished with some; otherwise null,
    /// and pixels that come later are released.
    /// </summary>
    public DecodedPicture? Take()
    {
        if (Interlocked.Exchange(ref mState, Closed) != Finished)
        {
            return null;
        }

        var pixels = mPixels;
        mPixels = null;
        return pixels;
    }

    private void Run(IPictureDecoder decoder, byte[] encoded)
    {
        DecodedPicture? pixels = null;
        try
        {
            pixels = decoder.Decode(encoded);
        }
        catch (Exception)
        {
            // No pixels: the renderer then decodes on the main thread, where the same failure is reported.
        }

        mPixels = pixels;
        if (Interlocked.CompareExchange(ref mState, Finished, Running) != Running)
        {
            mPixels = null;
            pixels?.Dispose(); // closed meanwhile: nobody will take them
        }
    }
}
