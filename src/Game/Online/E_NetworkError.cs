namespace Miravel.Games;

/// <summary>What kind of failure the last client start, login or registration of a <see cref="NetworkManager"/> met.</summary>
public enum E_NetworkError
{
    /// <summary>No failure.</summary>
    None = 0,

    /// <summary>The server could not be reached (refused, unknown host, timed out, socket cut).</summary>
    Unreachable = 1,

    /// <summary>Login: the password does not match the account.</summary>
    WrongPassword = 2,

    /// <summary>Login: no account has that email.</summary>
    UnknownAccount = 3,

    /// <summary>Registration: an account with that email exists already (with another password).</summary>
    EmailTaken = 4,

    /// <summary>The server refused the email or password as given (length, form).</summary>
    InvalidInput = 5,

    /// <summary>The server failed (an internal error, also after the client's retries).</summary>
    ServerError = 6,

    /// <summary>Any other failure.</summary>
    Other = 7,

    /// <summary>Too many failed logins for the account or from this address: wait before trying again.</summary>
    TooManyTries = 8,
}
