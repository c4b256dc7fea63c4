using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Miravel.DevServer.Realtime;

/// <summary>One accepted realtime socket: a receive loop that never pauses, and a single writer.</summary>
/// <remarks>
/// Frames leave in the order they were queued: the hub queues replies and pushes under its lock,
/// so a join reply always precedes that match's events. Queuing never blocks; a client that lets
/// its queue fill up is cut off. The receive loop also answers pings and close frames.
/// </remarks>
internal sealed class SocketConnection
{
    /// <summary>Largest message accepted from a client.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    private const int QueueLimit = 1024;

    private readonly WebSocket mSocket;
    private readonly RealtimeHub mHub;
    private readonly Channel<string> mOutgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLimit)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private volatile string? mServerCloseReason;

    public SocketConnection(WebSocket socket, RealtimeHub hub, Presence self)
    {
        mSocket = socket;
        mHub = hub;
        Self = self;
    }

    public Presence Self { get; }

    /// <summary>Ids of the matches this socket is in (hub lock).</summary>
    public HashSet<string> Matches { get; } = new(StringComparer.Ordinal);

    /// <summary>Queues one text frame; false when the socket is closing or its queue is full (which cuts it off).</summary>
    public bool Send(string frame)
    {
        if (mOutgoing.Writer.TryWrite(frame))
        {
            return true;
        }

        if (mServerCloseReason is null && mSocket.State == WebSocketState.Open)
        {
            mSocket.Abort();
        }

        return false;
    }

    /// <summary>Ends the socket from the server's side once what is queued has gone out.</summary>
    public void Close(string reason)
    {
        mServerCloseReason = reason;
        mOutgoing.Writer.TryComplete();
    }

    /// <summary>Runs the socket until it closes; the hub hears of the end in every case.</summary>
    public async Task RunAsync()
    {
        var writer = WriteLoopAsync();
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException)
        {
            // An abort or a cut connection ends the socket like a close frame does.
        }
        finally
        {
            mHub.Disconnected(this);
            mOutgoing.Writer.TryComplete();
        }

        try
        {
            await writer;
            if (mSocket.State == WebSocketState.CloseReceived)
            {
                await mSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException)
        {
            mSocket.Abort();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        using var message = new MemoryStream();
        try
        {
            while (mSocket.State == WebSocketState.Open || mSocket.State == WebSocketState.CloseSent)
            {
                var result = await mSocket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                if (message.Length + result.Count > MaxMessageBytes)
                {
                    // The writer sends the close frame: a socket takes one sender at a time.
                    Close("Message too large");
                    return;
                }

                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    mHub.Handle(this, Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                    message.SetLength(0);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in mOutgoing.Reader.ReadAllAsync())
            {
                await mSocket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            }

            if (mServerCloseReason is { } reason && mSocket.State == WebSocketState.Open)
            {
                await mSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, CancellationToken.None);
            }
        }
        catch (Exception error) when (error is WebSocketException or IOException or ObjectDisposedException)
        {
            mSocket.Abort();
        }
    }
}
