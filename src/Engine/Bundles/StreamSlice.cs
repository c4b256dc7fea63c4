namespace Zelvo.Engine.Bundles;

/// <summary>
/// A read-only, seekable view of a range of another stream, so a bundle stored behind a prefix, and
/// each entry inside a bundle, is read in place. The view moves the stream under it on every read.
/// </summary>
internal sealed class StreamSlice : Stream
{
    private readonly Stream mInner;
    private readonly long mStart;
    private readonly bool mLeaveOpen;
    private long mPosition;

    /// <summary>A view of <paramref name="inner"/> from <paramref name="start"/> to its end, owning it.</summary>
    public StreamSlice(Stream inner, long start)
        : this(inner, start, inner.Length - start, leaveOpen: false)
    {
    }

    /// <summary>A view of <paramref name="length"/> bytes of <paramref name="inner"/> from <paramref name="start"/>.</summary>
    /// <param name="inner">The stream viewed.</param>
    /// <param name="start">The view's first byte in <paramref name="inner"/>.</param>
    /// <param name="length">The view's length.</param>
    /// <param name="leaveOpen">Whether disposing the view leaves <paramref name="inner"/> open.</param>
    public StreamSlice(Stream inner, long start, long length, bool leaveOpen)
    {
        if (start < 0 || length < 0 || start > inner.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, $"The range of {length} bytes from {start} lies outside the stream ({inner.Length} bytes).");
        }

        mInner = inner;
        mStart = start;
        mLeaveOpen = leaveOpen;
        Length = length;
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
        if (disposing && !mLeaveOpen)
        {
            mInner.Dispose();
        }

        base.Dispose(disposing);
    }
}
