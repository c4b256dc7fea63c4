namespace Zelvo.Engine.Bundles;

/// <summary>
/// A read-only, seekable view of another stream from a start position to its end, so a bundle
/// stored behind a prefix is read in place. Disposing the view disposes the stream under it.
/// </summary>
internal sealed class StreamSlice : Stream
{
    private readonly Stream mInner;
    private readonly long mStart;
    private long mPosition;

    public StreamSlice(Stream inner, long start)
    {
        if (start < 0 || start > inner.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, $"The start lies outside the stream ({inner.Length} bytes).");
        }

        mInner = inner;
        mStart = start;
        Length = inner.Length - start;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length { get; }

    public override long Position
    {
        get => mPosition;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            mPosition = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var remaining = Length - mPosition;
        if (remaining <= 0)
        {
            return 0;
        }

        if (buffer.Length > remaining)
        {
            buffer = buffer[..(int)remaining];
        }

        mInner.Position = mStart + mPosition;
        var read = mInner.Read(buffer);
        mPosition += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => mPosition + offset,
            SeekOrigin.End => Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        return mPosition;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("A bundle file view is read-only.");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("A bundle file view is read-only.");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            mInner.Dispose();
        }

        base.Dispose(disposing);
    }
}
