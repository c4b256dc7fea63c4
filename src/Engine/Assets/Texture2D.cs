using System.Buffers.Binary;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.Assets;

/// <summary>
/// A picture as its encoded file (PNG or JPEG) with the size its header gives. Decoding to pixels
/// is the rendering backend's work.
/// </summary>
/// <remarks>
/// A texture made while a host runs over a backend with a <see cref="IRenderBackend.PictureDecoder"/>
/// starts decoding itself on the thread pool (<see cref="Prepare"/>), so its first draw only has to
/// upload the pixels (<see cref="TakeDecoded"/>). Pixels not taken are released with the texture.
/// </remarks>
public sealed class Texture2D : EngineObject
{
    private readonly byte[] mEncoded;
    private PictureDecode? mDecode;
    private bool mPrepared;

    /// <summary>Creates a texture holding a copy of the encoded picture <paramref name="encoded"/>.</summary>
    /// <exception cref="ArgumentException">The bytes are not a PNG or JPEG picture with a readable size.</exception>
    public Texture2D(string name, ReadOnlySpan<byte> encoded)
        : this(name, encoded.ToArray())
    {
    }

    /// <summary>Takes <paramref name="encoded"/> as it is (the caller hands it over); <paramref name="source"/> names the file it came from.</summary>
    internal Texture2D(string name, byte[] encoded, string? source = null)
    {
        if (!TryReadSize(encoded, out var width, out var height))
        {
            throw new ArgumentException($"The texture {name} is not a PNG or JPEG picture with a readable size.", nameof(encoded));
        }

        Name = name;
        mEncoded = encoded;
        Width = width;
        Height = height;
        Source = source;
        if (EngineHost.CurrentOrNull?.Backend is IRenderBackend { PictureDecoder: { } decoder } renderer)
        {
            Prepare(decoder);
            renderer.OnTextureDecoding(this);
        }
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The encoded file.</summary>
    public ReadOnlyMemory<byte> EncodedBytes => mEncoded;

    /// <summary>Where the picture was read from (bundle and asset path, or resource file), for messages; null when made from code.</summary>
    public string? Source { get; }

    /// <summary>Raised once when the texture is destroyed, so a backend can release what it made from it.</summary>
    public event Action<Texture2D>? Destroyed;

    /// <summary>
    /// Starts decoding the picture with <paramref name="decoder"/> on the thread pool. Does nothing
    /// when a decode was started before or the texture is destroyed. Main thread.
    /// </summary>
    public void Prepare(IPictureDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        if (!mPrepared && !IsDestroyed)
        {
            mPrepared = true;
            mDecode = PictureDecode.Start(decoder, mEncoded);
        }
    }

    /// <summary>Whether the decode <see cref="Prepare"/> started is still running. Main thread.</summary>
    public bool IsDecoding => mDecode?.IsRunning == true;

    /// <summary>
    /// The pixels of the decode <see cref="Prepare"/> started, handed over to the caller, when it
    /// finished with some; null when none was started, it failed, or it is still running (it is then
    /// dropped, and its pixels are released when it ends). The decode ends with this call. Main thread.
    /// </summary>
    public DecodedPicture? TakeDecoded()
    {
        var decode = mDecode;
        mDecode = null;
        return decode?.Take();
    }

    /// <inheritdoc />
    protected override void OnAssetDestroyed()
    {
        TakeDecoded()?.Dispose();
        Destroyed?.Invoke(this);
    }

    /// <summary>Reads the size from a PNG header (IHDR) or a JPEG start-of-frame segment.</summary>
    internal static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.StartsWith(png))
        {
            // The IHDR chunk comes first: length, "IHDR", width, height (big-endian).
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return false;
            }

            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return width > 0 && height > 0;
        }

        return data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8 && TryReadJpegSize(data, out width, out height);
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 1 < data.Length)
        {
            if (data[at] != 0xFF)
            {
                return false;
            }

            var marker = data[at + 1];
            at += 2;
            if (marker == 0xFF)
            {
                at--; // a fill byte: the next 0xFF starts the marker
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                continue; // markers without a payload
            }

            if (marker is 0xD9 or 0xDA || at + 2 > data.Length)
            {
                return false; // end of picture or start of scan before any frame header
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                // Length, sample precision, height, width.
                if (length < 7 || at + 7 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                return width > 0 && height > 0;
            }

            at += length;
        }

        return false;
    }
}
