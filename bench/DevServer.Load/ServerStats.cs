/*
 * Deserializes the statistics answer for ServerProcess and formats its memory figures.
 */
using System.Text.Json;

namespace Miravel.DevServer.Load;

/// <summary>What the server says it holds.</summary>
internal sealed record ServerStats(int Sockets, int Tickets, int Matches, int Accounts, long WorkingSetBytes, long ManagedHeapBytes)
{
    /// <summary>
    /// Maps WorkingSetBytes to working_set_bytes, so renaming a parameter changes the expected key.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    /// <summary>
    /// 52,428,800 bytes print as 50.0 MiB.
    /// </summary>
    public string Memory => $"{WorkingSetBytes / 1048576.0:F1} MiB resident, {ManagedHeapBytes / 1048576.0:F1} MiB managed heap";
}
