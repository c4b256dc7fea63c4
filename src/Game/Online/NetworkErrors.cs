using System.Net.Sockets;
using System.Net.WebSockets;
using Nakama;

namespace Miravel.Games;

/// <summary>Sorts the failures of game-server calls into <see cref="E_NetworkError"/> kinds.</summary>
internal static class NetworkErrors
{
    private const int Unauthorized = 401;
    private const int NotFound = 404;
    private const int Conflict = 409;
    private const int BadRequest = 400;
    private const int TooManyRequests = 429;
    private const int FirstServerStatus = 500;

    /// <summary>The kind of <paramref name="error"/>; <paramref name="registering"/> tells a registration's refusal from a login's.</summary>
    public static E_NetworkError Classify(Exception error, bool registering)
    {
        // The client's retries end in a cancellation that carries the last server reply.
        if (error is TaskCanceledException { InnerException: ApiResponseException inner })
        {
            error = inner;
        }

        return error switch
        {
            ApiResponseException { StatusCode: >= FirstServerStatus } => E_NetworkError.ServerError,
            ApiResponseException { StatusCode: Unauthorized or Conflict } when registering => E_NetworkError.EmailTaken,
            ApiResponseException { StatusCode: Unauthorized } => E_NetworkError.WrongPassword,
            ApiResponseException { StatusCode: NotFound } => E_NetworkError.UnknownAccount,
            ApiResponseException { StatusCode: BadRequest } => E_NetworkError.InvalidInput,
            ApiResponseException { StatusCode: TooManyRequests } => E_NetworkError.TooManyTries,
            HttpRequestException or SocketException or TimeoutException or WebSocketException or TaskCanceledException => E_NetworkError.Unreachable,
            _ => E_NetworkError.Other,
        };
    }
}
