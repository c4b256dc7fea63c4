namespace Miravel.DevServer;

/// <summary>What one start of the dev server uses.</summary>
/// <remarks>
/// A null <see cref="ServerKey"/> or <see cref="HttpKey"/> is read from the settings file in
/// <see cref="DataFolder"/>, which a first start fills with random keys. Token signing keys always
/// live in that file, so issued sessions outlive a restart of the server.
/// </remarks>
public sealed record DevServerSettings
{
    /// <summary>Folder of the account database and the settings file; created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Port on 127.0.0.1; 0 takes any free port.</summary>
    public int Port { get; init; }

    /// <summary>Key the client sends as HTTP basic user name on authenticate and refresh.</summary>
    public string? ServerKey { get; init; }

    /// <summary>Key that lets server functions be called without a session.</summary>
    public string? HttpKey { get; init; }

    /// <summary>Lifetime of a session token.</summary>
    public int TokenExpirySeconds { get; init; } = 60;

    /// <summary>Lifetime of a refresh token.</summary>
    public int RefreshTokenExpirySeconds { get; init; } = 3600;

    /// <summary>How often the matchmaker forms matches from the waiting tickets.</summary>
    public double MatchmakerIntervalSeconds { get; init; } = 1.0;

    /// <summary>Payload of the "runtime.isProductionEnv" function.</summary>
    public string ProductionEnvAnswer { get; init; } = "true";

    /// <summary>Start with every API call answering 500 (see <see cref="DevServerApp.Answer500"/>).</summary>
    public bool Answer500 { get; init; }

    /// <summary>Clock of token times and login throttling; timers keep real time.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where start-up lines go (the settings file written, where it listens); null is silent.</summary>
    public TextWriter? Output { get; init; }
}
