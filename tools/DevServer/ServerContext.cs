/*
 * Holds the settings, keys, account store, token issuer and login throttle that one server's
 * endpoints work with. All of it is set at construction, except two answers that can be switched
 * while the server runs.
 */
using Miravel.DevServer.Accounts;
using Miravel.DevServer.Tokens;

namespace Miravel.DevServer;

/// <summary>What the endpoints of one running server share.</summary>
internal sealed class ServerContext(DevServerSettings settings, string serverKey, string httpKey, AccountStore accounts, TokenIssuer tokens)
{
    /// <summary>
    /// Starts from the settings and then changes on its own; Settings keeps the initial value.
    /// Volatile lets request threads see a switch without a lock.
    /// </summary>
    private volatile bool mAnswer500 = settings.Answer500;
    private volatile string mProductionEnvAnswer = settings.ProductionEnvAnswer;

    public DevServerSettings Settings { get; } = settings;

    public string ServerKey { get; } = serverKey;

    public string HttpKey { get; } = httpKey;

    public AccountStore Accounts { get; } = accounts;

    public TokenIssuer Tokens { get; } = tokens;

    public LoginThrottle Throttle { get; } = new(settings.Time);

    public bool Answer500
    {
        get => mAnswer500;
        set => mAnswer500 = value;
    }

    public string ProductionEnvAnswer
    {
        get => mProductionEnvAnswer;
        set => mProductionEnvAnswer = value;
    }
}
