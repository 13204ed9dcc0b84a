using System.Security.Cryptography;
using System.Text;

namespace Vonta.Server.Rooms.Sockets;

/// <summary>
/// Recognises a WebSocket opening handshake (RFC 6455, section 4) for the room address in the first bytes of a
/// connection, and writes the server's answer. Only a plain, complete upgrade is taken: anything unusual (another
/// path or method, a body, a sub-protocol asked for, a malformed header) is left to the HTTP server, which answers
/// it as it answers every request.
/// </summary>
public static class RoomUpgradeRequest
{
    /// <summary>Longest request head looked at; a longer one is the HTTP server's.</summary>
    public const int MaxHeadBytes = 8192;

    private const string KeyGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public static UpgradeVerdict Classify(ReadOnlySpan<byte> data, string roomsPath, out int headLength, out string key)
    {
        headLength = 0;
        key = "";
        ReadOnlySpan<byte> get = "GET "u8;
        if (data.Length < get.Length) return get.StartsWith(data) ? UpgradeVerdict.NeedMore : UpgradeVerdict.NotRoom;
        if (!data.StartsWith(get)) return UpgradeVerdict.NotRoom;

        var lineEnd = data.IndexOf("\r\n"u8);
        if (lineEnd < 0) return data.Length >= MaxHeadBytes ? UpgradeVerdict.NotRoom : UpgradeVerdict.NeedMore;
        var line = data[get.Length..lineEnd];
        var space = line.IndexOf((byte)' ');
        if (space < 0 || !line[(space + 1)..].SequenceEqual("HTTP/1.1"u8)) return UpgradeVerdict.NotRoom;
        var target = line[..space];
        var query = target.IndexOf((byte)'?');
        var path = query < 0 ? target : target[..query];
        // Routes match without regard to case, as the HTTP server's do.
        if (!Ascii.EqualsIgnoreCase(path, roomsPath)) return UpgradeVerdict.NotRoom;

        var end = data.IndexOf("\r\n\r\n"u8);
        if (end < 0) return data.Length >= MaxHeadBytes ? UpgradeVerdict.NotRoom : UpgradeVerdict.NeedMore;
        headLength = end + 4;

        bool upgrade = false, connection = false, version = false, host = false;
        string? webSocketKey = null;
        var headers = data[(lineEnd + 2)..(end + 2)];
        while (!headers.IsEmpty)
        {
            var next = headers.IndexOf("\r\n"u8);
            var header = headers[..next];
            headers = headers[(next + 2)..];
            var colon = header.IndexOf((byte)':');
            if (colon <= 0 || !Ascii.IsValid(header) || header.ContainsAny((byte)'\0', (byte)'\r', (byte)'\n')) return UpgradeVerdict.NotRoom;
            var name = header[..colon];
            if (name.ContainsAny((byte)' ', (byte)'\t')) return UpgradeVerdict.NotRoom;
            var value = header[(colon + 1)..].Trim(" \t"u8);
            if (Ascii.EqualsIgnoreCase(name, "Host"u8))
            {
                if (host) return UpgradeVerdict.NotRoom;
                host = true;
            }
            else if (Ascii.EqualsIgnoreCase(name, "Upgrade"u8)) upgrade |= HasToken(value, "websocket"u8);
            else if (Ascii.EqualsIgnoreCase(name, "Connection"u8)) connection |= HasToken(value, "upgrade"u8);
            else if (Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Version"u8)) version = value.SequenceEqual("13"u8);
            else if (Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Key"u8))
            {
                if (webSocketKey != null) return UpgradeVerdict.NotRoom;
                webSocketKey = Encoding.ASCII.GetString(value);
            }
            // A body, or a sub-protocol the room service does not speak: not a plain upgrade.
            else if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8) && !value.SequenceEqual("0"u8)) return UpgradeVerdict.NotRoom;
            else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8) || Ascii.EqualsIgnoreCase(name, "Sec-WebSocket-Protocol"u8)) return UpgradeVerdict.NotRoom;
        }
        if (!(upgrade && connection && version && host) || webSocketKey == null || !IsNonce(webSocketKey)) return UpgradeVerdict.NotRoom;
        key = webSocketKey;
        return UpgradeVerdict.Room;
    }

    /// <summary>The 101 answer that accepts the handshake of <paramref name="key"/>.</summary>
    public static byte[] Accept(string key) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + AcceptValue(key) + "\r\n\r\n");

    /// <summary>Base64 of the SHA-1 of the key and the protocol's fixed GUID.</summary>
    public static string AcceptValue(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + KeyGuid)));

    private static bool IsNonce(string key)
    {
        Span<byte> nonce = stackalloc byte[18];
        return Convert.TryFromBase64String(key, nonce, out var length) && length == 16;
    }

    /// <summary>Whether a comma-separated header value holds this token (any case).</summary>
    private static bool HasToken(ReadOnlySpan<byte> value, ReadOnlySpan<byte> token)
    {
        foreach (var range in value.Split((byte)','))
            if (Ascii.EqualsIgnoreCase(value[range].Trim(" \t"u8), token)) return true;
        return false;
    }
}
