/*
 * Feeds raw request heads to RoomUpgradeRequest.Classify and checks its verdict: take the
 * connection as a room socket, wait for more bytes, or leave it to HTTP. Each case is built from
 * one valid set of headers with a single thing changed, so a wrong verdict points at one rule. For
 * a taken request the returned length and key are checked too.
 */
using System.Text;
using Vonta.Server.Rooms.Sockets;

namespace Vonta.Rooms.Tests;

/// <summary>Which new connections are taken as room WebSockets before HTTP, judged on their request head alone.</summary>
public sealed class UpgradeRequestTests
{
    /// <summary>
    /// 24 Base64 characters ending in two padding signs stand for 16 bytes, the size the protocol
    /// requires.
    /// </summary>
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    private static string Head(string requestLine, params string[] headers) =>
        requestLine + "\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n";

    /// <summary>
    /// The order matters: cases below cut this array by index to drop the host (0) or replace the
    /// key (3) or the version (4).
    /// </summary>
    private static readonly string[] Upgrade = ["Host: h", "Upgrade: websocket", "Connection: Upgrade", $"Sec-WebSocket-Key: {Key}", "Sec-WebSocket-Version: 13"];

    /// <summary>
    /// NeedMore is for a beginning that may still become a room upgrade: 40 characters end inside
    /// the "Upgrade" header name. The TLS bytes are just as incomplete, but no GET can start that
    /// way, so they are refused at once.
    /// </summary>
    public static TheoryData<string, string, UpgradeVerdict> Heads => new()
    {
        { "a plain upgrade", Head("GET /ws/rooms HTTP/1.1", Upgrade), UpgradeVerdict.Room },
        { "path in another case, a query, token lists, odd spacing", Head("GET /WS/Rooms?x=1 HTTP/1.1", "host:h", "upgrade:  WebSocket ", "Connection: keep-alive, Upgrade", $"sec-websocket-key:{Key}", "Sec-WebSocket-Version: 13"), UpgradeVerdict.Room },
        { "the head cut short", Head("GET /ws/rooms HTTP/1.1", Upgrade)[..40], UpgradeVerdict.NeedMore },
        { "three bytes", "GET", UpgradeVerdict.NeedMore },
        { "the chat address", Head("GET /ws/chat HTTP/1.1", Upgrade), UpgradeVerdict.NotRoom },
        { "a longer path", Head("GET /ws/rooms/x HTTP/1.1", Upgrade), UpgradeVerdict.NotRoom },
        { "another method", Head("POST /ws/rooms HTTP/1.1", Upgrade), UpgradeVerdict.NotRoom },
        { "HTTP/1.0", Head("GET /ws/rooms HTTP/1.0", Upgrade), UpgradeVerdict.NotRoom },
        { "no upgrade asked for", Head("GET /ws/rooms HTTP/1.1", "Host: h"), UpgradeVerdict.NotRoom },
        { "no host", Head("GET /ws/rooms HTTP/1.1", Upgrade[1..]), UpgradeVerdict.NotRoom },
        { "an old protocol version", Head("GET /ws/rooms HTTP/1.1", [.. Upgrade[..4], "Sec-WebSocket-Version: 8"]), UpgradeVerdict.NotRoom },
        { "a key that is not 16 bytes", Head("GET /ws/rooms HTTP/1.1", [.. Upgrade[..3], "Sec-WebSocket-Key: c2hvcnQ=", Upgrade[4]]), UpgradeVerdict.NotRoom },
        { "two keys", Head("GET /ws/rooms HTTP/1.1", [.. Upgrade, $"Sec-WebSocket-Key: {Key}"]), UpgradeVerdict.NotRoom },
        { "a sub-protocol", Head("GET /ws/rooms HTTP/1.1", [.. Upgrade, "Sec-WebSocket-Protocol: chat"]), UpgradeVerdict.NotRoom },
        { "a body", Head("GET /ws/rooms HTTP/1.1", [.. Upgrade, "Content-Length: 5"]), UpgradeVerdict.NotRoom },
        { "a header without a colon", Head("GET /ws/rooms HTTP/1.1", [.. Upgrade, "Broken"]), UpgradeVerdict.NotRoom },
        { "TLS", "\u0016\u0003\u0001\u0002\u0000", UpgradeVerdict.NotRoom },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void Only_a_complete_plain_upgrade_to_the_room_address_is_taken(string what, string head, UpgradeVerdict expected)
    {
        // Latin-1 turns each character into one byte, so the length in bytes can be compared with
        // head.Length below.
        var verdict = RoomUpgradeRequest.Classify(Encoding.Latin1.GetBytes(head), "/ws/rooms", out var length, out var key);
        Assert.True(expected == verdict, what);
        if (verdict == UpgradeVerdict.Room)
        {
            // The length includes the closing blank line, so it marks where the bytes after the
            // head begin.
            Assert.Equal(head.Length, length);
            Assert.Equal(Key, key);
        }
    }
}
