using Zelvo.Engine.Hosting;

namespace Miravel.Games;

/// <summary>Lets Lua start a <see cref="NetworkManager"/>'s client and hear a plain yes or no on the main thread.</summary>
public sealed class NetworkForLua
{
    private readonly NetworkManager? mNetworkMgr;

    /// <summary>Holds <paramref name="manager"/>; with null, <see cref="InitClient"/> does nothing.</summary>
    public NetworkForLua(NetworkManager? manager)
    {
        mNetworkMgr = manager;
    }

    /// <summary>
    /// Runs the manager's <see cref="NetworkManager.InitClient"/> and calls <paramref name="callback"/>
    /// on the main thread with true when it succeeded. With no manager nothing happens and the
    /// callback is never called.
    /// </summary>
    public void InitClient(Action<bool>? callback)
    {
        if (mNetworkMgr is null)
        {
            return;
        }

        Run(mNetworkMgr, EngineHost.Current.MainThread, callback);
    }

    private static async void Run(NetworkManager manager, SynchronizationContext main, Action<bool>? callback)
    {
        var error = await manager.InitClient();
        if (callback is null)
        {
            return;
        }

        var succeeded = error is null;
        if (SynchronizationContext.Current == main)
        {
            callback(succeeded);
        }
        else
        {
            main.Post(_ => callback(succeeded), null);
        }
    }
}
