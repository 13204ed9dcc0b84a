using System.Buffers;
using System.Buffers.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonta.Server.Rooms;

/// <summary>Builds server frames as UTF-8 JSON, once per message however many players receive it.</summary>
public static class Frames
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Frames are read by programs, not embedded in pages; keep quotes and angle brackets readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A push frame: {"ev":name,…}.</summary>
    public static byte[] Push(string name, Action<Utf8JsonWriter>? body = null) => Write(w =>
    {
        w.WriteString("ev", name);
        body?.Invoke(w);
    });

    /// <summary>A success answer: {"re":id,"ok":true,…}. Frames without an id get none.</summary>
    public static byte[]? Ok(int? id, Action<Utf8JsonWriter>? body = null) => id is null ? null : Write(w =>
    {
        w.WriteNumber("re", id.Value);
        w.WriteBoolean("ok", true);
        body?.Invoke(w);
    });

    /// <summary>A refusal: the answer to the request, or an "error" push when the frame had no id.</summary>
    public static byte[] Error(int? id, string? op, string code, string message, Uri? node = null) => Write(w =>
    {
        if (id is { } re)
        {
            w.WriteNumber("re", re);
            w.WriteBoolean("ok", false);
        }
        else
        {
            w.WriteString("ev", "error");
        }
        if (op != null) w.WriteString("op", op);
        w.WriteString("error", code);
        w.WriteString("message", message);
        if (node != null) w.WriteString("node", node.ToString());
    });

    private static ReadOnlySpan<byte> EventHead => "{\"ev\":\"event\",\"code\":"u8;
    private static ReadOnlySpan<byte> EventData => ",\"data\":"u8;
    private static ReadOnlySpan<byte> EventSender => ",\"sender\":"u8;

    /// <summary>A room event, {"ev":"event","code":c,"data":…,"sender":actor}; <paramref name="rawData"/> is already valid JSON.</summary>
    public static byte[] Event(byte code, ReadOnlySpan<byte> rawData, int sender)
    {
        var frame = new byte[EventLength(code, rawData, sender)];
        WriteEvent(frame, code, rawData, sender);
        return frame;
    }

    /// <summary>The length of that event.</summary>
    public static int EventLength(byte code, ReadOnlySpan<byte> rawData, int sender) =>
        EventHead.Length + Digits(code) + EventData.Length + (rawData.IsEmpty ? 4 : rawData.Length) + EventSender.Length + Digits(sender) + 1;

    private static int Digits(int value)
    {
        Span<byte> digits = stackalloc byte[11];
        Utf8Formatter.TryFormat(value, digits, out var length);
        return length;
    }

    /// <summary>Writes the event into <paramref name="destination"/> (at least <see cref="EventLength"/> bytes); returns its length.</summary>
    public static int WriteEvent(Span<byte> destination, byte code, ReadOnlySpan<byte> rawData, int sender)
    {
        EventHead.CopyTo(destination);
        var at = EventHead.Length;
        Utf8Formatter.TryFormat(code, destination[at..], out var written);
        at += written;
        EventData.CopyTo(destination[at..]);
        at += EventData.Length;
        var data = rawData.IsEmpty ? "null"u8 : rawData;
        data.CopyTo(destination[at..]);
        at += data.Length;
        EventSender.CopyTo(destination[at..]);
        at += EventSender.Length;
        Utf8Formatter.TryFormat(sender, destination[at..], out written);
        at += written;
        destination[at++] = (byte)'}';
        return at;
    }
}
