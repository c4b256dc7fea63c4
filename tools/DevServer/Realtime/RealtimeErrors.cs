namespace Miravel.DevServer.Realtime;

/// <summary>Error codes of realtime replies (the client shows only the message).</summary>
internal static class RealtimeErrors
{
    public const int UnrecognizedPayload = 1;
    public const int BadInput = 3;
    public const int MatchNotFound = 4;
    public const int MatchJoinRejected = 5;
}
