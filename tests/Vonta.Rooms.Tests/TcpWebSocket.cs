/*
 * Opens a TCP connection, performs the WebSocket handshake by hand and then lets a test write any
 * bytes it likes. Frame and Text only build byte arrays; WriteAsync sends them, so a test can cut,
 * join or corrupt frames in between. Reads take the server's frames off the same stream in order,
 * which means that one reader at a time may use it. EndedAsync throws away whatever is still
 * unread, so call it after the last frame of interest.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Vonta.Rooms.Tests;

/// <summary>
/// A WebSocket client written frame by frame on a bare TCP connection, for what no ready-made client sends: frames
/// split at any byte, unmasked or reserved-bit frames, control frames inside a fragmented message.
/// </summary>
public sealed class TcpWebSocket : IAsyncDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private TcpWebSocket(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    /// <summary>The server's answer to the opening handshake, head only.</summary>
    public string HandshakeAnswer { get; private set; } = "";

    public static async Task<TcpWebSocket> ConnectAsync(Uri server, string path, string key = "dGhlIHNhbXBsZSBub25jZQ==")
    {
        // NoDelay sends small writes without waiting to merge them, which matters when a test
        // splits a frame into pieces.
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(server.Host, server.Port);
        var socket = new TcpWebSocket(tcp);
        await socket.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET {path} HTTP/1.1\r\nHost: {server.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // The answer is read to its blank line before the socket is handed out, so the next byte
        // on the stream starts the first frame. Its status is not checked here; the caller looks
        // at HandshakeAnswer.
        socket.HandshakeAnswer = await socket.ReadHeadAsync();
        return socket;
    }

    public Task WriteAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    /// <summary>One frame as a client writes it: masked unless told otherwise.</summary>
    public static byte[] Frame(int opcode, bool final, byte[] payload, bool masked = true, int reserved = 0)
    {
        // The reserved value is ORed in as it is, so it must already sit in its bit position, such
        // as 0x40. A final text frame without it starts with 0x81.
        var header = new List<byte> { (byte)((final ? 0x80 : 0) | reserved | opcode) };
        var maskBit = masked ? 0x80 : 0;
        if (payload.Length < 126) header.Add((byte)(maskBit | payload.Length));
        else
        {
            // 126 announces a two-byte length, high byte first: 300 bytes are written as 126, 1,
            // 44. The payload must not exceed 65,535 bytes, since the eight-byte form is not
            // written.
            header.Add((byte)(maskBit | 126));
            header.Add((byte)(payload.Length >> 8));
            header.Add((byte)payload.Length);
        }
        // Masking changes the bytes in place, so it works on a copy and the caller's array stays
        // as it was.
        var body = (byte[])payload.Clone();
        if (masked)
        {
            var mask = RandomNumberGenerator.GetBytes(4);
            header.AddRange(mask);
            for (var i = 0; i < body.Length; i++) body[i] ^= mask[i % 4];
        }
        return [.. header, .. body];
    }

    /// <summary>
    /// To split a message, send the first part with final false and the later parts with opcode 0,
    /// the continuation. The split falls between characters; to cut inside one, use Frame with raw
    /// bytes.
    /// </summary>
    public static byte[] Text(string text, bool final = true, int opcode = 0x1) => Frame(opcode, final, Encoding.UTF8.GetBytes(text));

    /// <summary>The next frame from the server, or null when it closed the connection.</summary>
    public async Task<(int Opcode, bool Final, byte[] Payload)?> ReadFrameAsync(int timeoutMs = 5_000)
    {
        // One time limit covers the whole frame. Running out throws OperationCanceledException, so
        // null means a closed connection and not a slow server.
        using var timeout = new CancellationTokenSource(timeoutMs);
        var head = new byte[2];
        // An end before the two header bytes gives null, but an end later in the frame fails the
        // test.
        if (!await ReadExactlyAsync(head, timeout.Token)) return null;
        Assert.True((head[1] & 0x80) == 0, "server frames are never masked");
        // The low seven bits are the length itself up to 125; 126 and 127 say that two or eight
        // length bytes follow.
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var extended = new byte[2];
            Assert.True(await ReadExactlyAsync(extended, timeout.Token));
            length = BinaryPrimitives.ReadUInt16BigEndian(extended);
        }
        else if (length == 127)
        {
            var extended = new byte[8];
            Assert.True(await ReadExactlyAsync(extended, timeout.Token));
            length = BinaryPrimitives.ReadInt64BigEndian(extended);
        }
        var payload = new byte[length];
        Assert.True(await ReadExactlyAsync(payload, timeout.Token));
        return (head[0] & 0x0F, (head[0] & 0x80) != 0, payload);
    }

    /// <summary>Skips frames until a text frame holding <paramref name="fragment"/>, or a close; returns it.</summary>
    public async Task<(int Opcode, bool Final, byte[] Payload)?> ReadUntilAsync(string fragment, int timeoutMs = 5_000)
    {
        while (true)
        {
            // The limit starts again for each frame, so a steady stream of other frames can make
            // the whole wait longer than timeoutMs.
            var frame = await ReadFrameAsync(timeoutMs);
            if (frame is not { } f || f.Opcode == 0x8 || (f.Opcode == 0x1 && Encoding.UTF8.GetString(f.Payload).Contains(fragment))) return frame;
        }
    }

    /// <summary>Whether the server ended the TCP connection (a read sees its end) within the time.</summary>
    public async Task<bool> EndedAsync(int timeoutMs = 5_000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        var scratch = new byte[256];
        try
        {
            while (await _stream.ReadAsync(scratch, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            // A reset connection counts as ended, just like an orderly close.
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<string> ReadHeadAsync()
    {
        var head = new List<byte>();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(5_000);
        // Reading byte by byte stops exactly after the blank line; a larger read could swallow
        // frames sent right behind the head.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            // If the connection ends early, the part of the head received so far is returned.
            if (await _stream.ReadAsync(one, timeout.Token) == 0) break;
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. head]);
    }

    /// <summary>
    /// False covers both an orderly end and a broken connection, while a timeout passes through to
    /// the caller as an exception.
    /// </summary>
    private async Task<bool> ReadExactlyAsync(byte[] buffer, CancellationToken ct)
    {
        try
        {
            await _stream.ReadExactlyAsync(buffer, ct);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
