using Zelvo;

namespace Miravel.Games;

/// <summary>The game's core: owns the <see cref="NetworkManager"/> made from the network configuration asset.</summary>
/// <remarks>
/// The shared instance (<see cref="I"/>) lives as long as the framework core: a soft restart disposes
/// it, and with it every manager it made (their sockets close), and the next read makes a new one.
/// Main thread only.
/// </remarks>
public sealed class GameCore : IDisposable
{
    private static readonly Lock sCreateLock = new();

    private readonly List<NetworkManager> mMadeManagers = [];
    private NetworkManager? mNetworkMgr;

    /// <summary>A separate core with no network manager; the shared one is <see cref="I"/>.</summary>
    public GameCore()
    {
    }

    /// <summary>The shared core, made on first use.</summary>
    public static GameCore Instance
    {
        get
        {
            lock (sCreateLock)
            {
                return XCoreScope.GetOrAdd(() => new GameCore());
            }
        }
    }

    /// <summary>Alias of <see cref="Instance"/>.</summary>
    public static GameCore I => Instance;

    /// <summary>Whether <see cref="InitNetwork"/> has made a manager.</summary>
    public bool IsNetworkManagerInited => mNetworkMgr is not null;

    /// <summary>The manager of the last <see cref="InitNetwork"/>, or null.</summary>
    public NetworkManager? NetworkManager => mNetworkMgr;

    /// <summary>
    /// Makes a new manager from "Assets/Game/Config/network_conf.asset" (loaded at once through the
    /// VFS), then applies the server named by the environment (<see cref="NetworkServerOverride"/>).
    /// A manager made earlier is replaced, not closed.
    /// </summary>
    /// <exception cref="InvalidOperationException">The asset is missing: the game's configuration is broken.</exception>
    public void InitNetwork()
    {
        var vfs = VFS.I;
        var config = vfs.LoadAsset<NetworkConfigModel>(NetworkConfigModel.AssetPath)
            ?? throw new InvalidOperationException($"The network configuration {NetworkConfigModel.AssetPath} is missing from the game's content.");
        var manager = new NetworkManager
        {
            Host = config.Host,
            Port = config.Port,
            HttpKey = config.HttpKey,
            ServerKey = config.ServerKey,
            TokenSaveKey = config.TokenSaveKey,
            Scheme = config.Scheme,
        };
        vfs.RemoveUse(NetworkConfigModel.AssetPath);
        NetworkServerOverride.Apply(manager);
        mMadeManagers.Add(manager);
        mNetworkMgr = manager;
    }

    /// <summary>Disposes every manager this core made (not from Lua: the core scope does it).</summary>
    void IDisposable.Dispose()
    {
        foreach (var manager in mMadeManagers)
        {
            ((IDisposable)manager).Dispose();
        }

        mMadeManagers.Clear();
        mNetworkMgr = null;
    }
}
