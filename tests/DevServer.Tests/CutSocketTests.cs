/*
 * Plays one match between a real client, alice, and a bare WebSocket that sends hand-written JSON.
 * The raw socket first provokes error replies, then goes through matchmaking, joining and sending
 * data, and is finally aborted so that alice sees it leave. Every receive takes the next message
 * in line, so sends and reads must stay in step: an unread reply would be mistaken for the answer
 * to a later request.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Miravel.DevServer.Tests;

/// <summary>A player whose connection is cut mid-match, speaking the wire protocol by hand so it can vanish abruptly.</summary>
public sealed class CutSocketTests
{
    [Fact]
    public async Task ACutSocketLeavesItsMatchAndBadMessagesAreRefused()
    {
        await using var server = await RunningServer.StartAsync();
        await using var alice = await Player.JoinAsync(server, "alice.stays");
        var cut = await server.RegisterAsync(server.NewClient(), "cut.off");
        using var raw = new ClientWebSocket();
        await raw.ConnectAsync(new Uri($"ws://127.0.0.1:{server.App.Port}/ws?lang=en&status=False&token={cut.AuthToken}"), CancellationToken.None);

        // Malformed and unknown messages get an error reply and leave the socket open.
        await SendAsync(raw, """{"cid":"7","matchmaker_add":[1]}""");
        await SendAsync(raw, """{"cid":"8","matchmaker_remove":5,"match_data_send":[]}""");
        await SendAsync(raw, """{"cid":"9","no_such_message":{}}""");
        await SendAsync(raw, "not json");
        // Replies are expected in the order of the sends. An array in place of the matchmaker_add
        // object fails on its counts, the message with two keys is answered for matchmaker_remove,
        // and text that is not JSON yields no cid to echo, hence null.
        foreach (var (cid, message) in new[] { ("7", "Invalid minimum count, must be 2 to 4"), ("8", "Matchmaker ticket not found"), ("9", "Unrecognized message"), (null, "Could not parse message") })
        {
            var reply = await ReceiveAsync(raw);
            Assert.Equal(cid, reply.TryGetProperty("cid", out var c) ? c.GetString() : null);
            Assert.Equal(message, reply.GetProperty("error").GetProperty("message").GetString());
        }

        await SendAsync(raw, """{"cid":"1","matchmaker_add":{"max_count":2,"min_count":2,"query":"*"}}""");
        // The ticket reply is read before alice joins the queue, which leaves the matched message
        // as the next one on this socket.
        Assert.True((await ReceiveAsync(raw)).TryGetProperty("matchmaker_ticket", out _));
        await alice.Socket.AddMatchmakerAsync("*", 2, 2);
        var matched = await ReceiveAsync(raw);
        var token = matched.GetProperty("matchmaker_matched").GetProperty("token").GetString();
        // Alice joins first, so the raw socket's join reaches her as a presence event. Reading
        // that event below leaves the later leave as her next one.
        var aliceMatch = await alice.Socket.JoinMatchAsync(await alice.MatchedAsync());
        await SendAsync(raw, $$$"""{"cid":"2","match_join":{"token":"{{{token}}}"}}""");
        Assert.Equal(aliceMatch.Id, (await ReceiveAsync(raw)).GetProperty("match").GetProperty("match_id").GetString());
        Assert.Single((await alice.NextPresenceAsync()).Joins);

        // 5000 bytes become 6668 base64 characters. The message is expected to be dropped, so the
        // first state alice gets is the one with op code 2.
        var tooLarge = Convert.ToBase64String(new byte[5000]);
        await SendAsync(raw, $$$"""{"match_data_send":{"match_id":"{{{aliceMatch.Id}}}","op_code":"1","presences":[],"data":"{{{tooLarge}}}"}}""");
        await SendAsync(raw, $$$"""{"match_data_send":{"match_id":"{{{aliceMatch.Id}}}","op_code":"2","presences":[],"data":"b2s="}}""");
        var received = await alice.NextStateAsync();
        Assert.Equal((2L, "ok"), (received.OpCode, Encoding.UTF8.GetString(received.State)));

        // Abort drops the connection without a close handshake, so the server has to notice the
        // loss itself.
        raw.Abort();

        var left = await alice.NextPresenceAsync();
        Assert.Equal(cut.UserId, Assert.Single(left.Leaves).UserId);
        // Checked last, so an oversized message that arrived late would also be counted.
        Assert.Equal(0, alice.PendingStates);
    }

    private static Task SendAsync(ClientWebSocket socket, string text)
        => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    private static async Task<JsonElement> ReceiveAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var result = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        // One receive is taken as one whole message, which holds for replies that fit the 64 KB
        // buffer and arrive in one piece. Clone detaches the element from the document and the
        // buffer it was parsed from.
        return JsonDocument.Parse(buffer.AsMemory(0, result.Count)).RootElement.Clone();
    }
}
