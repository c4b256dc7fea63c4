using Zelvo;

namespace Miravel.Games;

/// <summary>
/// Points the game at another server than its network configuration asset names, without editing
/// the bundle: for development against the local dev server and for tests. Read by
/// <see cref="GameCore.InitNetwork"/> from the process's environment.
/// </summary>
/// <remarks>
/// <see cref="UrlVariable"/> is "http://HOST:PORT" or "https://HOST:PORT" (the app's "--server URL"
/// option sets it); <see cref="ServerKeyVariable"/> and <see cref="HttpKeyVariable"/> replace the
/// keys. The keys are taken from the environment only, never from the command line, where other
/// users can read them. An unset or empty variable leaves the asset's value.
/// </remarks>
public static class NetworkServerOverride
{
    /// <summary>The server's URL.</summary>
    public const string UrlVariable = "MIRAVEL_SERVER_URL";

    /// <summary>The server key.</summary>
    public const string ServerKeyVariable = "MIRAVEL_SERVER_KEY";

    /// <summary>The HTTP key of the production probe.</summary>
    public const string HttpKeyVariable = "MIRAVEL_HTTP_KEY";

    /// <summary>
    /// Parses a server URL: "http" or "https", a host and a port (the scheme's default port when
    /// left out), nothing else.
    /// </summary>
    /// <returns>False, with <paramref name="reason"/>, when <paramref name="text"/> is not such a URL.</returns>
    public static bool TryParseUrl(string text, out string scheme, out string host, out int port, out string reason)
    {
        scheme = host = reason = "";
        port = 0;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            reason = $"\"{text}\" is not an http:// or https:// URL";
            return false;
        }

        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
        {
            reason = $"\"{text}\" has more than a scheme, a host and a port";
            return false;
        }

        scheme = uri.Scheme;
        host = uri.Host;
        port = uri.Port;
        return true;
    }

    /// <summary>Applies the variables that are set to <paramref name="manager"/>.</summary>
    internal static void Apply(NetworkManager manager)
    {
        if (Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } url)
        {
            if (TryParseUrl(url, out var scheme, out var host, out var port, out var reason))
            {
                manager.Scheme = scheme;
                manager.Host = host;
                manager.Port = port;
                XLog.Print($"[Miravel.Online] Game server from {UrlVariable}: {scheme}://{host}:{port}");
            }
            else
            {
                XLog.PrintW($"[Miravel.Online] {UrlVariable} is ignored: {reason}.");
            }
        }

        if (Environment.GetEnvironmentVariable(ServerKeyVariable) is { Length: > 0 } serverKey)
        {
            manager.ServerKey = serverKey;
        }

        if (Environment.GetEnvironmentVariable(HttpKeyVariable) is { Length: > 0 } httpKey)
        {
            manager.HttpKey = httpKey;
        }
    }
}
