using Zelvo.Engine.Assets;

namespace Miravel.Games;

/// <summary>
/// Where the game server is and how the game talks to it: the config asset
/// "Assets/Game/Config/network_conf.asset", loaded through the VFS by <see cref="GameCore.InitNetwork"/>.
/// </summary>
/// <remarks>
/// The keys are settings of the deployment and have no values in the code. For development and
/// tests the asset's server can be replaced without editing the bundle (<see cref="NetworkServerOverride"/>).
/// </remarks>
public sealed class NetworkConfigModel : ConfigAsset
{
    /// <summary>The path the game loads the asset from.</summary>
    public const string AssetPath = "Assets/Game/Config/network_conf.asset";

    /// <summary>Server host name or address.</summary>
    public string Host = "";

    /// <summary>Server port of the HTTP API (the realtime socket shares it).</summary>
    public int Port;

    /// <summary>The server's HTTP key, used only for the production probe.</summary>
    public string HttpKey = "";

    /// <summary>The server key the client is created with.</summary>
    public string ServerKey = "";

    /// <summary>Storage key of the session token.</summary>
    public string TokenSaveKey = NetworkManager.DefaultTokenSaveKey;

    /// <summary>
    /// "http" for a local development server; "https" for a deployment, so that passwords and tokens
    /// never cross the network in the clear (the socket then uses "wss").
    /// </summary>
    public string Scheme = NetworkManager.DefaultScheme;
}
