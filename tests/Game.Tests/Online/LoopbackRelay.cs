/*
 * Listens on a free loopback port and copies bytes both ways between each accepted connection and
 * a new one to the target port. The constructor starts the listener and the accept loop, which
 * lists each pair of sockets under a lock and starts one pump per direction. Cut empties that list
 * and resets its sockets, which also ends their pumps, while the accept loop runs on until
 * Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Miravel.Games.Tests.Online;

/// <summary>
/// A TCP relay on a loopback port to a target port, whose open connections can be cut at once (as
/// a network would drop them) while it keeps accepting new ones.
/// </summary>
internal sealed class LoopbackRelay : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly int mTarget;
    private readonly Lock mGate = new();
    private readonly List<TcpClient> mOpen = [];
    private readonly CancellationTokenSource mStop = new();

    public LoopbackRelay(int target)
    {
        mTarget = target;
        mListener.Start();
        // Port 0 lets the system pick a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Resets every open connection (both sides see it end without a close handshake).</summary>
    public void Cut()
    {
        TcpClient[] open;
        lock (mGate)
        {
            // Copied and cleared under the lock, so the sockets are closed outside it and a later
            // Cut meets only newer ones.
            open = [.. mOpen];
            mOpen.Clear();
        }

        foreach (var client in open)
        {
            // Lingering for zero seconds makes the close send a reset instead of an orderly end.
            client.Client.LingerState = new LingerOption(true, 0);
            client.Dispose();
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        Cut();
    }

    private async Task AcceptAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await mListener.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, mTarget);
            }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }

            lock (mGate)
            {
                mOpen.Add(inbound);
                mOpen.Add(outbound);
            }

            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
            // Passes on only the end of this direction, so the other pump can still finish its
            // own.
            to.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            from.Dispose();
            to.Dispose();
        }
    }
}
